using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Cindervale.automation;

/// <summary>A request that passed the transport's checks (loopback host, size, route, JSON body).</summary>
public sealed class AutomationRequest
{
    public AutomationRequest(string method, string path, IReadOnlyDictionary<string, string> query, JsonElement body)
    {
        this.method = method;
        this.path = path;
        this.query = query;
        this.body = body;
    }

    public readonly string method;
    /// <summary>The path without the query, e.g. "/elements".</summary>
    public readonly string path;
    /// <summary>Query arguments, unescaped; a name given twice keeps its last value.</summary>
    public readonly IReadOnlyDictionary<string, string> query;
    /// <summary>The body as a JSON object; an empty object when the request had none.</summary>
    public readonly JsonElement body;
}

/// <summary>What the endpoint answers: a status, a content type and the bytes of the body.</summary>
public sealed class AutomationResponse
{
    public readonly int status;
    public readonly string contentType;
    public readonly byte[] body;
    /// <summary>Extra headers (name, value), e.g. "Allow" on a 405.</summary>
    public readonly IReadOnlyList<(string name, string value)> headers;

    public AutomationResponse(int status, string contentType, byte[] body, IReadOnlyList<(string, string)>? headers = null)
    {
        this.status = status;
        this.contentType = contentType;
        this.body = body;
        this.headers = headers ?? Array.Empty<(string, string)>();
    }

    public bool IsSuccess => status is >= 200 and < 300;

    /// <summary>A JSON answer written by <paramref name="write"/> (which writes one value, usually an object).</summary>
    public static AutomationResponse Json(int status, Action<Utf8JsonWriter> write, IReadOnlyList<(string, string)>? headers = null)
    {
        using var buffer = new MemoryStream();
        // readable quotes and apostrophes in reasons; the answers are never embedded in a page
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            write(w);
        return new AutomationResponse(status, "application/json", buffer.ToArray(), headers);
    }

    public static AutomationResponse Ok(Action<Utf8JsonWriter> writeFields) => Json(200, w =>
    {
        w.WriteStartObject();
        w.WriteBoolean("ok", true);
        writeFields(w);
        w.WriteEndObject();
    });

    /// <summary>A refusal: {"ok": false, "error": reason}.</summary>
    public static AutomationResponse Error(int status, string reason, IReadOnlyList<(string, string)>? headers = null) => Json(status, w =>
    {
        w.WriteStartObject();
        w.WriteBoolean("ok", false);
        w.WriteNumber("status", status);
        w.WriteString("error", reason);
        w.WriteEndObject();
    }, headers);

    /// <summary>The body as text (JSON answers), for logs and tests.</summary>
    public string Text => Encoding.UTF8.GetString(body);

    public static string Reason(int status) => status switch
    {
        200 => "OK",
        400 => "Bad Request",
        403 => "Forbidden",
        404 => "Not Found",
        405 => "Method Not Allowed",
        408 => "Request Timeout",
        409 => "Conflict",
        411 => "Length Required",
        413 => "Content Too Large",
        414 => "URI Too Long",
        415 => "Unsupported Media Type",
        431 => "Request Header Fields Too Large",
        500 => "Internal Server Error",
        501 => "Not Implemented",
        503 => "Service Unavailable",
        504 => "Gateway Timeout",
        505 => "HTTP Version Not Supported",
        _ => "Status",
    };
}
