namespace Corvane;

/// <summary>The outcome of one subscription update: how many lines were kept, or why it failed.</summary>
public sealed class UpdateResult
{
    public bool Success;
    public string? Error;
    public int ServerCount;

    public static UpdateResult Ok(int serverCount) => new() { Success = true, ServerCount = serverCount };

    public static UpdateResult Fail(string? error) => new() { Success = false, Error = error };

    public override string ToString() => Success ? $"成功 {ServerCount}" : $"失败 {Error}";
}
