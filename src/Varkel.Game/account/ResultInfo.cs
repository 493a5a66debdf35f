namespace Varkel.Game.Account;

/// <summary>The result of an operation that can fail for a reason the player sees.</summary>
public class ResultInfo
{
    public static readonly ResultInfo successResult = new(true, null);

    public ResultInfo(bool success, string? errorMsg)
    {
        this.success = success;
        this.errorMsg = errorMsg;
    }

    public bool success { get; }

    /// <summary>The user-facing text of the failure; null on success.</summary>
    public string? errorMsg { get; }

    public static ResultInfo CreateErrorResult(string message) => new(false, message);

    public override string ToString() => success ? "success" : $"error: {errorMsg}";
}

/// <summary>A result that carries the value it produced.</summary>
public sealed class ResultInfo<T> : ResultInfo
{
    private ResultInfo(bool success, string? errorMsg, T? asset)
        : base(success, errorMsg)
    {
        this.asset = asset;
    }

    public T? asset { get; }

    public static new ResultInfo<T> CreateErrorResult(string message) => new(false, message, default);

    public static ResultInfo<T> CreateSuccessResult(T asset) => new(true, null, asset);
}
