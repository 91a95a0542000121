/*
 * Wraps the rest of the pipeline and turns an exception into a plain-text response. Handlers
 * reject a request by throwing, for instance an ApiException whose message becomes the whole body;
 * other recognised exceptions get fixed texts. The rest become a 500 whose details go to the log
 * and not to the client.
 */
using System.Text.Json;
using Torvane.Server.Bucket;

namespace Torvane.Server.Api;

/// <summary>Turns rejections into their status and text, and bad input of any kind into a 4xx instead of a 500.</summary>
public sealed class ErrorMiddleware(RequestDelegate next, ILogger<ErrorMiddleware> logger)
{
    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            // Once the response has started its status can no longer change, so the filter below
            // lets such an exception travel on.
            await next(context);
        }
        catch (Exception e) when (!context.Response.HasStarted)
        {
            // The first matching arm wins. A cancellation is a 499 only if the client aborted;
            // otherwise it falls through to the storage checks and then to 500.
            var (status, text) = e switch
            {
                ApiException api => (api.Status, api.Message),
                BadHttpRequestException bad => (bad.StatusCode, bad.StatusCode == StatusCodes.Status413PayloadTooLarge ? "request too large" : "bad request"),
                JsonException => (StatusCodes.Status400BadRequest, "malformed JSON"),
                InvalidBucketKeyException => (StatusCodes.Status400BadRequest, "bad bucket name"),
                InvalidDataException => (StatusCodes.Status400BadRequest, "malformed request"),
                OperationCanceledException when context.RequestAborted.IsCancellationRequested => (499, "cancelled"),
                _ when StorageFaults.IsFull(e) => (StatusCodes.Status507InsufficientStorage, "insufficient storage"),
                _ when StorageFaults.IsUnavailable(e) => (StatusCodes.Status503ServiceUnavailable, "server busy"),
                _ => (StatusCodes.Status500InternalServerError, "internal error"),
            };
            if (status == StatusCodes.Status500InternalServerError) logger.LogError(e, "Request {Method} {Path} failed", context.Request.Method, context.Request.Path);
            else if (status > 500) logger.LogError("Request {Method} {Path} refused: {Reason}", context.Request.Method, context.Request.Path, e.Message);
            // Drops headers and body the handler had already set, so they do not go out with the
            // error.
            context.Response.Clear();
            context.Response.StatusCode = status;
            context.Response.ContentType = "text/plain; charset=utf-8";
            await context.Response.WriteAsync(text);
        }
    }
}
