namespace BusPark.Social.Server;

public enum FaultKind
{
    /// <summary>Hold the request until the client gives up (bounded by <see cref="Fault.HoldLimit"/>).</summary>
    Delay,
    /// <summary>Answer <see cref="Fault.Status"/> with <see cref="Fault.Body"/> as is.</summary>
    Answer,
    /// <summary>Drop the connection before the body is read.</summary>
    AbortMidRequest,
    /// <summary>Send the status line and part of a body, then drop the connection.</summary>
    AbortMidResponse,
}

/// <summary>What the next calls to a route get instead of their normal answer.</summary>
public sealed record Fault(FaultKind Kind, int Status = 200, string Body = "", string ContentType = "application/json")
{
    public static readonly TimeSpan HoldLimit = TimeSpan.FromSeconds(20);

    public static Fault Delay() => new(FaultKind.Delay);
    public static Fault Answer(int status, string body, string contentType = "application/json") => new(FaultKind.Answer, status, body, contentType);
    public static Fault ErrorBody(int status, long code, string message) =>
        Answer(status, "{\"error_code\": " + code.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", \"msg\": " +
            System.Text.Json.JsonSerializer.Serialize(message) + "}");
    public static Fault AbortMidRequest() => new(FaultKind.AbortMidRequest);
    public static Fault AbortMidResponse() => new(FaultKind.AbortMidResponse);
}

/// <summary>One request as the server saw it; <see cref="Signature"/> is kept so tests can prove it reached no log.</summary>
public sealed record RecordedRequest(string Method, string Route, System.Text.Json.Nodes.JsonObject? Body, int Status, string Signature);
