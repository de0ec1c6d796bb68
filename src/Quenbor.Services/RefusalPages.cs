using Microsoft.AspNetCore.Diagnostics;

namespace Quenbor.GameServices;

/// <summary>A request refused before any handler saw it (a body that is not JSON or not of the call's shape, a field of
/// the wrong type, a body past its limit, a call that does not exist) is answered like every other refusal, as JSON
/// with the reason in words, instead of an empty page.</summary>
static class RefusalPages
{
    public static Task Write(StatusCodeContext context)
    {
        var response = context.HttpContext.Response;
        string why = response.StatusCode switch
        {
            400 => "the request is not what this call takes: its body is not JSON, or a field is missing or of the wrong type",
            404 => "there is no such call",
            405 => "this call takes another method",
            411 => "the request must say how long its body is",
            413 => "the request is too large",
            415 => "the body must be JSON (Content-Type: application/json)",
            _ => "the request was refused",
        };
        return response.WriteAsJsonAsync(new Endpoints.Problem(why));
    }
}
