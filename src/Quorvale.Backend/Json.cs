using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Http;

namespace Quorvale.Backend;

internal static class Json
{
    /// <summary>Member names as declared, enumerations as numbers, ASCII-only output.</summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = null,
        DictionaryKeyPolicy = null,
        PropertyNameCaseInsensitive = true,
        NumberHandling = JsonNumberHandling.Strict,
    };

    public const int MaxBodyBytes = 64 * 1024;

    public static IResult Reply<T>(T value) => Results.Json(value, Options);

    /// <summary>Reads a bounded JSON object body; null (with the reason) when it is missing, too large or not an object.</summary>
    public static async Task<(JsonDocument? Document, string? Error)> ReadObjectAsync(HttpRequest request, CancellationToken ct)
    {
        if (request.ContentLength > MaxBodyBytes)
            return (null, "body too large");
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, ct)) > 0)
        {
            if (buffer.Length + read > MaxBodyBytes)
                return (null, "body too large");
            buffer.Write(chunk, 0, read);
        }
        if (buffer.Length == 0)
            return (null, "empty body");
        try
        {
            var document = JsonDocument.Parse(buffer.ToArray(), new JsonDocumentOptions { MaxDepth = 16 });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                document.Dispose();
                return (null, "body is not a JSON object");
            }
            return (document, null);
        }
        catch (JsonException ex)
        {
            // The parser's message may quote body text (a password, say); keep only the position.
            return (null, $"malformed JSON at line {ex.LineNumber}, byte {ex.BytePositionInLine}");
        }
    }

    /// <summary>A string member matched without regard to case; null when absent or not a string.</summary>
    public static string? GetString(JsonElement obj, string name)
    {
        foreach (var property in obj.EnumerateObject())
        {
            if (string.Equals(property.Name, name, StringComparison.OrdinalIgnoreCase))
                return property.Value.ValueKind == JsonValueKind.String ? property.Value.GetString() : null;
        }
        return null;
    }

    public static int? GetInt32(JsonElement obj, string name)
    {
        foreach (var property in obj.EnumerateObject())
        {
            if (string.Equals(property.Name, name, StringComparison.OrdinalIgnoreCase))
                return property.Value.ValueKind == JsonValueKind.Number && property.Value.TryGetInt32(out var value) ? value : null;
        }
        return null;
    }

    public static bool? GetBool(JsonElement obj, string name)
    {
        foreach (var property in obj.EnumerateObject())
        {
            if (string.Equals(property.Name, name, StringComparison.OrdinalIgnoreCase))
                return property.Value.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => null };
        }
        return null;
    }

    public static float? GetFiniteFloat(JsonElement obj, string name)
    {
        foreach (var property in obj.EnumerateObject())
        {
            if (string.Equals(property.Name, name, StringComparison.OrdinalIgnoreCase))
                return property.Value.ValueKind == JsonValueKind.Number && property.Value.TryGetSingle(out var value)
                    && float.IsFinite(value) ? value : null;
        }
        return null;
    }
}
