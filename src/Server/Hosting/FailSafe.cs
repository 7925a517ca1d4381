using Quillane.Server.Protocol;

namespace Quillane.Server.Hosting;

/// <summary>
/// Last line of defence: an unexpected failure is logged and answered with a code, never an HTTP 500.
/// Money changes run in transactions, so a failure in the middle of one leaves nothing behind.
/// </summary>
public sealed class FailSafe(RequestDelegate next, RefusalLog refusals, ILogger<FailSafe> logger)
{
    public async Task InvokeAsync(HttpContext http)
    {
        try
        {
            await next(http);
            // routing answers 405/400 for a few malformed requests itself; keep the envelope
            if (!http.Response.HasStarted && http.Response.StatusCode is >= 400 and not 404)
            {
                var code = http.Response.StatusCode == 413 ? ResultCode.BodyTooLarge : ResultCode.BadParameters;
                await Reply.Fail(code).ExecuteAsync(http);
            }
        }
        catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested)
        {
            // the client went away; nothing to answer
        }
        catch (BadHttpRequestException ex)
        {
            var code = ex.StatusCode == 413 ? ResultCode.BodyTooLarge : ResultCode.BadParameters;
            refusals.Count(code, http.Request.Path.Value);
            if (!http.Response.HasStarted) await Reply.Fail(code).ExecuteAsync(http);
        }
        catch (Exception ex)
        {
            logger.LogError(ex, "Request {Method} {Path} failed", http.Request.Method, http.Request.Path.Value);
            if (!http.Response.HasStarted)
            {
                http.Response.Clear();
                await Reply.Fail(ResultCode.ServerBusy).ExecuteAsync(http);
            }
        }
    }
}
