using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Miravel.DevServer.Http;

/// <summary>JSON answers as the client reads them: snake_case, no nulls, an object body on every error.</summary>
internal static class ApiResults
{
    /// <summary>gRPC status codes the client sees in <c>code</c>.</summary>
    public const int InvalidArgument = 3;
    public const int NotFound = 5;
    public const int AlreadyExists = 6;
    public const int ResourceExhausted = 8;
    public const int Internal = 13;
    public const int Unauthenticated = 16;

    /// <summary>The client drops backslashes from strings it parses without a schema: keep text unescaped.</summary>
    public static readonly JsonSerializerOptions Relaxed = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static IResult Ok(JsonObject body) => Results.Content(body.ToJsonString(Relaxed), "application/json", statusCode: 200);

    /// <summary>An error body; <paramref name="message"/> is plain ASCII with nothing the serializer escapes.</summary>
    public static IResult Error(int grpcCode, string message)
    {
        var body = new JsonObject { ["error"] = message, ["code"] = grpcCode, ["message"] = message };
        return Results.Content(body.ToJsonString(Relaxed), "application/json", statusCode: HttpStatus(grpcCode));
    }

    private static int HttpStatus(int grpcCode) => grpcCode switch
    {
        InvalidArgument => StatusCodes.Status400BadRequest,
        NotFound => StatusCodes.Status404NotFound,
        AlreadyExists => StatusCodes.Status409Conflict,
        ResourceExhausted => StatusCodes.Status429TooManyRequests,
        Unauthenticated => StatusCodes.Status401Unauthorized,
        _ => StatusCodes.Status500InternalServerError,
    };
}
