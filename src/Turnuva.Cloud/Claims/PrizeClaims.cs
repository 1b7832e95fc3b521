using System.Text.Json;
using Microsoft.Extensions.Logging;
using Turnuva.Cloud.Http;

namespace Turnuva.Cloud;

/// <summary>The two send buttons of the claim form; they differ in two labels of the message the service composes.</summary>
public enum ClaimOperation
{
    SendMailforInfo,
    satin_al_fn,
}

/// <summary>What the winner typed into the claim form, sent exactly as typed.</summary>
public sealed record PrizeClaimForm(string FullName, string Email, string Iban, string Phone);

/// <summary>What one recipient of the claim did: accepted, or failed with a code and a reason.</summary>
public sealed record ClaimRecipientOutcome(bool Accepted, string? Code, string? Error);

/// <summary>
/// The service's answer to a claim: per recipient, in the list's order, what happened. Recipients
/// after the first failure were not tried and are not listed.
/// </summary>
public sealed record PrizeClaimResult(string ClaimId, string Tournament, string State, IReadOnlyList<ClaimRecipientOutcome> Recipients);

/// <summary>
/// Prize claims: the service, not the game, sends the claim mail, so the prize mailbox's password
/// never leaves the service. A claim can take as long as the mail servers do, so it never runs on
/// the caller's thread; the task completes on a worker thread.
/// </summary>
public sealed class PrizeClaims
{
    /// <summary>Each recipient may take the mail server's whole timeout; the answer waits for all of them.</summary>
    public static readonly TimeSpan ClaimTimeout = TimeSpan.FromMinutes(3);

    private const int Attempts = 3;

    /// <summary>The longest the claim waits before asking again, whatever the service's Retry-After says.</summary>
    public static readonly TimeSpan MaxRetryWait = TimeSpan.FromSeconds(30);

    private readonly CloudApp _app;
    private readonly ServiceClient _service;

    internal PrizeClaims(CloudApp app, ServiceClient service)
    {
        _app = app;
        _service = service;
    }

    /// <summary>
    /// Sends the claim of the signed-in player. A claim whose answer was lost (no connection, the
    /// service still sending) is asked for again under the same claim id, which the service answers
    /// from its record without sending anything twice. Refusals are <see cref="CloudException"/>s
    /// with the service's code ("not-a-winner", "tournament-running", "too-many-claims", …).
    /// </summary>
    public Task<PrizeClaimResult> SendAsync(ClaimOperation operation, PrizeClaimForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        var claimId = Guid.NewGuid().ToString("N");
        return Detached.Run(() => SendWithRetriesAsync(claimId, operation, form));
    }

    private async Task<PrizeClaimResult> SendWithRetriesAsync(string claimId, ClaimOperation operation, PrizeClaimForm form)
    {
        var body = new ClaimBody(claimId, operation.ToString(), form.FullName, form.Email, form.Iban, form.Phone);
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await SendOnceAsync(body).ConfigureAwait(false);
            }
            catch (CloudException e) when (attempt < Attempts && e.Code is CloudException.UnavailableCode or RefusalCodes.ClaimInProgress or RefusalCodes.StoreUnavailable)
            {
                var wait = RetryWait(e.RetryAfter, _app.Options.RetryDelay);
                _app.Logger.LogWarning("The prize claim got no answer ({Code}); asking again in {Wait}", e.Code, wait);
                await Task.Delay(wait).ConfigureAwait(false);
            }
        }
    }

    /// <summary>The service's Retry-After when it gave one, never shorter than the client's own delay nor longer than <see cref="MaxRetryWait"/>.</summary>
    internal static TimeSpan RetryWait(TimeSpan? retryAfter, TimeSpan retryDelay)
    {
        var wait = retryAfter is { } asked && asked > retryDelay ? asked : retryDelay;
        return wait > MaxRetryWait ? MaxRetryWait : wait;
    }

    private async Task<PrizeClaimResult> SendOnceAsync(ClaimBody body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, _service.Resolve("v1/claims"))
        {
            Content = ServiceClient.JsonContent(body),
        };
        ClaimAnswerBody answer;
        try
        {
            answer = await _service.SendForAsync<ClaimAnswerBody>(request, timeout: ClaimTimeout).ConfigureAwait(false);
        }
        catch (OperationCanceledException e)
        {
            throw new CloudException($"The service did not answer the claim within {ClaimTimeout.TotalMinutes:0} minutes.", CloudException.UnavailableCode, 0, null, e);
        }
        var recipients = (answer.Recipients ?? throw new JsonException("The claim's answer has no recipients."))
            .Select(r => new ClaimRecipientOutcome(r.Accepted, r.Code, r.Error))
            .ToList();
        return new PrizeClaimResult(answer.ClaimId ?? "", answer.Tournament ?? "", answer.State ?? "", recipients);
    }
}
