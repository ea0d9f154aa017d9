using System.Globalization;
using System.Text;

namespace Chisel.Platform.Backend;

/// <summary>Why a backend request failed.</summary>
public enum BackendErrorCode
{
    Unknown = 0,
    /// <summary>The database could not be opened or used (damaged, locked, unreadable).</summary>
    ServiceUnavailable = 1,
    /// <summary>A request field is missing, too long or out of range.</summary>
    InvalidRequest = 2,
    /// <summary>The call needs a login first.</summary>
    NotAuthenticated = 3,
    /// <summary>The call names something that belongs to another player.</summary>
    NotAuthorized = 4,
    AccountNotFound = 10,
    EntityNotFound = 11,
    CurrencyNotFound = 20,
    InsufficientFunds = 21,
    CatalogNotFound = 30,
    StoreNotFound = 31,
    ItemNotFound = 32,
    WrongPrice = 33,
    WrongCurrency = 34,
    ItemAlreadyOwned = 35,
    ItemInstanceNotFound = 40,
    NotEnoughUses = 41,
}

/// <summary>The failure answer of a backend request.</summary>
public sealed class BackendError
{
    public BackendError(string operation, BackendErrorCode error, string errorMessage, IReadOnlyDictionary<string, string>? details = null)
    {
        Operation = operation;
        Error = error;
        ErrorMessage = errorMessage;
        Details = details ?? new Dictionary<string, string>();
    }

    /// <summary>The operation that failed (the client method's name).</summary>
    public string Operation { get; }
    public BackendErrorCode Error { get; }
    public string ErrorMessage { get; }
    /// <summary>Extra facts about the failure (field names, amounts), in a stable order.</summary>
    public IReadOnlyDictionary<string, string> Details { get; }

    /// <summary>A readable, multi-line report for the log.</summary>
    public string GenerateErrorReport()
    {
        var sb = new StringBuilder();
        sb.Append(Operation).Append(" failed: ").Append(ErrorMessage);
        sb.Append('\n').Append("Error: ").Append(Error).Append(" (").Append(((int)Error).ToString(CultureInfo.InvariantCulture)).Append(')');
        foreach (var kv in Details) sb.Append('\n').Append(kv.Key).Append(": ").Append(kv.Value);
        return sb.ToString();
    }

    public override string ToString() => GenerateErrorReport();
}

/// <summary>Thrown inside the service to end a request with an error; the transaction rolls back.</summary>
internal sealed class BackendException : Exception
{
    public BackendException(BackendErrorCode code, string message, IReadOnlyDictionary<string, string>? details = null)
        : base(message)
    {
        Code = code;
        Details = details;
    }

    public BackendErrorCode Code { get; }
    public IReadOnlyDictionary<string, string>? Details { get; }
}
