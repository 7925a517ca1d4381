/// <summary>
/// A server answer, delivered on the main thread: the envelope's code (404 when the request failed after its retries,
/// 0 when the answer was not an envelope), its message ("" on those two), the payload when the code is 6000 and the
/// answer has "records" (else null), and the caller's own parameter unchanged. The payload is the answer's UTF-8
/// bytes as they came: read its records with <see cref="WebRequest.ReadRecord{T}"/> (or their text with
/// <see cref="WebRequest.RecordsText"/>), so that nothing is copied for an answer nobody reads.
/// </summary>
public delegate void WebSaveQueBack(int state, string msg, object? data, object? customParam);
