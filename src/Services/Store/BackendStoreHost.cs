/*
 * Turns each store operation into a named server-side call and its JSON answer into receipts or a
 * plain success. Every operation goes through Run, which sends the call and maps failures; Parse
 * runs within the success callback it is handed.
 */
using System.Text.Json;
using Ironvale.Services.Backend;

namespace Ironvale.Services.Store;

/// <summary>The store's host side over the front door: four server-side functions that take the player from the session.</summary>
public sealed class BackendStoreHost(BackendClient backend) : IStoreHost
{
    public const string IssueScript = "StoreIssueReceipt";
    public const string VerifyScript = "StoreVerifyReceipt";
    public const string FinishScript = "StoreFinishTransaction";
    public const string RestoreScript = "StoreRestore";

    /// <summary>
    /// Web defaults match names regardless of case, so "productId" in an answer fills ProductId.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public void Issue(string productId, Action<StoreReceipt> ok, Action<StoreHostError> fail) =>
        Run(IssueScript, new Dictionary<string, string> { ["productId"] = productId }, r => ok(Parse<StoreReceipt>(r)), fail);

    public void Verify(string receipt, Action<StoreReceipt> ok, Action<StoreHostError> fail) =>
        Run(VerifyScript, new Dictionary<string, string> { ["receipt"] = receipt }, r => ok(Parse<StoreReceipt>(r)), fail);

    /// <summary>
    /// The answer's body is ignored, so an empty one still counts as success.
    /// </summary>
    public void Finish(string receipt, Action ok, Action<StoreHostError> fail) =>
        Run(FinishScript, new Dictionary<string, string> { ["receipt"] = receipt }, _ => ok(), fail);

    public void Restore(Action<List<StoreReceipt>> ok, Action<StoreHostError> fail) =>
        Run(RestoreScript, new Dictionary<string, string>(), r => ok(Parse<List<StoreReceipt>>(r)), fail);

    private void Run(string script, object arg, Action<string?> ok, Action<StoreHostError> fail) =>
        backend.ExecuteCloudScript(script, arg, r =>
        {
            // Parsing happens inside ok, so the try must enclose this call; unreadable JSON then
            // reports Refused = false, meaning try later.
            try { ok(r.FunctionResult); }
            catch (JsonException) { fail(new StoreHostError(false, "unreadable answer")); }
        }, e => fail(new StoreHostError(e.Error is BackendErrorCode.CloudScriptRefused or BackendErrorCode.NotAuthorized, e.Error.ToString())));

    /// <summary>
    /// A missing answer is read as JSON null and throws, whereas "[]" passes as an empty list.
    /// </summary>
    private static T Parse<T>(string? json) => JsonSerializer.Deserialize<T>(json ?? "null", Json) ?? throw new JsonException("empty answer");
}
