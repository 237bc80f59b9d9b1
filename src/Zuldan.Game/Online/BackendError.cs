using System.Text;

namespace Zuldan.Game.Online;

/// <summary>Why a backend operation failed: what the service said, or what went wrong on the way.</summary>
public sealed class BackendError
{
    public BackendError(int statusCode, string code, string message, IReadOnlyDictionary<string, IReadOnlyList<string>>? details = null)
    {
        StatusCode = statusCode;
        Code = code;
        Message = message;
        Details = details ?? new Dictionary<string, IReadOnlyList<string>>();
    }

    /// <summary>The HTTP status, or 0 when no answer came (no connection, timeout).</summary>
    public int StatusCode { get; }

    /// <summary>A stable code such as "InvalidDisplayName", "NotAuthenticated", "Timeout", "ConnectionFailed".</summary>
    public string Code { get; }

    public string Message { get; }

    /// <summary>Per-field explanations, e.g. "displayName" → ["The display name must have 3 to 25 characters."].</summary>
    public IReadOnlyDictionary<string, IReadOnlyList<string>> Details { get; }

    /// <summary>The whole error as text for the developer log.</summary>
    public string Report
    {
        get
        {
            var text = new StringBuilder();
            text.Append(Code).Append(" (").Append(StatusCode).Append("): ").Append(Message);
            foreach (var (name, messages) in Details)
                foreach (var m in messages) text.Append('\n').Append(name).Append(": ").Append(m);
            return text.ToString();
        }
    }

    public override string ToString() => Report;
}
