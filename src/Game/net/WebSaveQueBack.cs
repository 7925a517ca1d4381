/// <summary>
/// A server answer, delivered on the main thread: the envelope's code (404 when the request failed after its retries,
/// 0 when the answer was not an envelope), its message ("" on those two), its "records" payload as a JSON value when
/// the code is 6000 (else null), and the caller's own parameter unchanged.
/// </summary>
public delegate void WebSaveQueBack(int state, string msg, object? data, object? customParam);
