using System.Text.Json;
using Microsoft.Extensions.Logging;
using Turnuva.Server.Mail;
using Turnuva.Server.Rules;
using Turnuva.Server.Storage;

namespace Turnuva.Server.Tournament;

/// <summary>
/// Prize claims: only a winner of the ended tournament, a few times per tournament, with the name
/// and score from the service's own records. Each recipient gets its own message, in list order;
/// the first failure ends the claim, and the answer says what each recipient did.
/// </summary>
internal sealed class PrizeClaims(
    IServiceStore store, IClaimStore claims, TournamentClock clock, ServiceSettings settings,
    IMailTransport transport, TimeProvider time, ILogger<PrizeClaims> logger, TreeAccess? access = null)
{
    public const int MaxFieldLength = 256;

    public sealed record Request(string ClaimId, ClaimOperation Operation, ClaimForm Form);

    public sealed record RecipientOutcome(string To, bool Accepted, string? Code = null, string? Error = null);

    public sealed record Result(string ClaimId, string Tournament, string State, IReadOnlyList<RecipientOutcome> Recipients);

    public static readonly Refusal TournamentRunning =
        new(RefusalCodes.TournamentRunning, "The tournament has not ended yet; prizes are claimed after its end.");

    public static readonly Refusal NotAWinner =
        new(RefusalCodes.NotAWinner, "Only a winner of the ended tournament can claim a prize.");

    public async Task<(Result? Result, Refusal? Refusal)> ClaimAsync(string uid, Request request, CancellationToken ct)
    {
        var tournament = LeafValue.AsText(await store.ReadLeafAsync($"{TreeKeys.Globals}/{TreeKeys.TournamentDate}", ct));
        if (tournament is null || !clock.HasEnded(tournament)) return (null, TournamentRunning);
        // A claim right after the end may come before the periodic fix of the winners: fix them now,
        // so that the records read below are the final ones.
        if (access is not null) await access.FixWinnersAsync(ct);
        var userName = LeafValue.AsText(await store.ReadLeafAsync($"{TreeKeys.Users}/{uid}/{TreeKeys.UserName}", ct));
        if (userName is null) return (null, NotAWinner);
        long? score = null;
        foreach (var place in TreeKeys.WinnerRecords)
        {
            var name = LeafValue.AsText(await store.ReadLeafAsync($"{TreeKeys.Globals}/{place}/{TreeKeys.WinnerName}", ct));
            if (name != userName) continue;
            if (LeafValue.TryReadWholeNumber(await store.ReadLeafAsync($"{TreeKeys.Globals}/{place}/{TreeKeys.WinnerScore}", ct), out var s))
                score = s;
            break;
        }
        if (score is null) return (null, NotAWinner);

        var reservation = await ReserveAsync(new ClaimRecord(request.ClaimId, uid, userName, tournament, 0,
            request.Operation.ToString(), time.GetUtcNow().ToUnixTimeMilliseconds(), ClaimRecord.Sending, null), ct);
        switch (reservation.Kind)
        {
            case ClaimReservationKind.LimitReached:
                return (null, new Refusal(RefusalCodes.TooManyClaims,
                    $"This account has already claimed {settings.Mail.MaxClaimsPerTournament} times for this tournament."));
            case ClaimReservationKind.Exists:
                return Replay(uid, reservation.Existing!);
            case ClaimReservationKind.Contended:
                return (null, new Refusal(RefusalCodes.ClaimInProgress, "Another claim of this account is being recorded; try again."));
        }

        // The mail goes out whatever happens to the request: once sending has started it is finished
        // and recorded, and the game that lost the answer gets it by sending the same claim id again.
        var body = ClaimMessage.Body(request.Operation, request.Form, userName, score.Value);
        var outcomes = await SendAsync(body, CancellationToken.None);
        var state = outcomes.Count == 0 ? ClaimRecord.NoRecipients
            : outcomes.All(o => o.Accepted) ? ClaimRecord.Sent
            : outcomes[0].Accepted ? ClaimRecord.Partial
            : ClaimRecord.Failed;
        await claims.CompleteClaimAsync(request.ClaimId, state, JsonSerializer.Serialize(outcomes, OutcomeJson), CancellationToken.None);
        if (state is ClaimRecord.Failed or ClaimRecord.Partial)
            await claims.KeepUndeliveredAsync(request.ClaimId, body, CancellationToken.None);
        var failure = outcomes.FirstOrDefault(o => !o.Accepted);
        if (failure is null)
            logger.LogInformation("Prize claim {ClaimId} by {UserName} for the tournament ending {Tournament}: {State}, {Count} message(s) accepted",
                request.ClaimId, userName, tournament, state, outcomes.Count);
        else
            logger.LogWarning("Prize claim {ClaimId} by {UserName} for the tournament ending {Tournament}: {State}; {To} not reached ({Code}): {Error}",
                request.ClaimId, userName, tournament, state, failure.To, failure.Code, failure.Error);
        return (new Result(request.ClaimId, tournament, state, outcomes), null);
    }

    private static readonly SemaphoreSlim Resending = new(1, 1);

    public static readonly Refusal NothingToResend =
        new(RefusalCodes.NothingToResend, "This claim has reached every recipient, or its message is no longer kept.");

    /// <summary>
    /// Sends a claim that did not reach every recipient again, to those that did not take it, in list
    /// order and stopping at the first failure; the claim then holds each recipient's latest outcome.
    /// </summary>
    public async Task<(Result? Result, Refusal? Refusal)> ResendAsync(string claimId, CancellationToken ct)
    {
        // One resend at a time in this instance: two operators pressing at once send one copy.
        await Resending.WaitAsync(ct);
        try
        {
            var claim = await claims.FindClaimAsync(claimId, ct);
            if (claim is null || claim.State is not (ClaimRecord.Failed or ClaimRecord.Partial)) return (null, NothingToResend);
            var body = await claims.ReadUndeliveredAsync(claimId, ct);
            if (body is null) return (null, NothingToResend);
            var before = JsonSerializer.Deserialize<List<RecipientOutcome>>(claim.OutcomesJson ?? "[]", OutcomeJson) ?? [];
            var reached = before.Where(o => o.Accepted).Select(o => o.To).ToHashSet(StringComparer.OrdinalIgnoreCase);
            var outcomes = new List<RecipientOutcome>();
            var stopped = false;
            foreach (var to in settings.Mail.EffectiveRecipients)
            {
                if (reached.Contains(to))
                {
                    outcomes.Add(new RecipientOutcome(to, true));
                    continue;
                }
                if (stopped) continue;
                try
                {
                    await transport.DeliverAsync(ClaimMessage.Compose(settings.Mail.Sender, to, ClaimMessage.Subject, body, time.GetUtcNow()), CancellationToken.None);
                    outcomes.Add(new RecipientOutcome(to, true));
                }
                catch (MailDeliveryException e)
                {
                    outcomes.Add(new RecipientOutcome(to, false, e.Code, e.Message));
                    stopped = true;
                }
            }
            var all = settings.Mail.EffectiveRecipients.Count > 0 && outcomes.Count == settings.Mail.EffectiveRecipients.Count && outcomes.All(o => o.Accepted);
            var state = all ? ClaimRecord.Sent : outcomes.Any(o => o.Accepted) ? ClaimRecord.Partial : ClaimRecord.Failed;
            await claims.CompleteClaimAsync(claimId, state, JsonSerializer.Serialize(outcomes, OutcomeJson), CancellationToken.None);
            if (all) await claims.KeepUndeliveredAsync(claimId, null, CancellationToken.None);
            logger.LogInformation("Prize claim {ClaimId} sent again by an operator: {State}", claimId, state);
            return (new Result(claimId, claim.Tournament, state, outcomes), null);
        }
        finally
        {
            Resending.Release();
        }
    }

    /// <summary>Sends a plain test message to every recipient, in order, stopping at the first failure (the operators' check of the settings).</summary>
    public Task<IReadOnlyList<RecipientOutcome>> SendTestAsync(CancellationToken ct) =>
        SendAsync(null, ct);

    private async Task<IReadOnlyList<RecipientOutcome>> SendAsync(string? claimBody, CancellationToken ct)
    {
        var outcomes = new List<RecipientOutcome>();
        foreach (var to in settings.Mail.EffectiveRecipients)
        {
            var message = claimBody is null
                ? ClaimMessage.Compose(settings.Mail.Sender, to, "Turnuva: deneme iletisi / test message",
                    "Bu bir deneme iletisidir: ödül başvuruları bu adrese ulaşacak.\nThis is a test: prize claims will reach this address.", time.GetUtcNow())
                : ClaimMessage.Compose(settings.Mail.Sender, to, ClaimMessage.Subject, claimBody, time.GetUtcNow());
            try
            {
                await transport.DeliverAsync(message, ct);
                outcomes.Add(new RecipientOutcome(to, true));
            }
            catch (MailDeliveryException e)
            {
                outcomes.Add(new RecipientOutcome(to, false, e.Code, e.Message));
                break;
            }
        }
        return outcomes;
    }

    private async Task<ClaimReservation> ReserveAsync(ClaimRecord claim, CancellationToken ct)
    {
        // Two instances may pick the same attempt number at once; the loser counts again.
        for (var tries = 0; ; tries++)
        {
            var reservation = await claims.ReserveClaimAsync(claim, settings.Mail.MaxClaimsPerTournament, ct);
            if (reservation.Kind != ClaimReservationKind.Contended || tries == 3) return reservation;
        }
    }

    private static (Result?, Refusal?) Replay(string uid, ClaimRecord existing)
    {
        if (existing.Uid != uid)
            return (null, new Refusal(RefusalCodes.ClaimIdTaken, "This claim id belongs to another claim; make a new one."));
        if (existing.OutcomesJson is null)
            return (null, new Refusal(RefusalCodes.ClaimInProgress, "This claim is still being sent; ask again in a moment."));
        var outcomes = JsonSerializer.Deserialize<List<RecipientOutcome>>(existing.OutcomesJson, OutcomeJson) ?? [];
        return (new Result(existing.Id, existing.Tournament, existing.State, outcomes), null);
    }

    internal static readonly JsonSerializerOptions OutcomeJson = new(JsonSerializerDefaults.Web)
    {
        DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull,
        Encoder = LeafValue.JsonOptions.Encoder,
    };

    /// <summary>The claim request's body: {"claimId"?, "operation", "fullName", "email", "iban", "phone"}.</summary>
    public static (Request? Request, Refusal? Refusal) Parse(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) return (null, Refusal.InvalidValue("The claim must be a JSON object."));
        var claimId = Guid.NewGuid().ToString("N");
        if (root.TryGetProperty("claimId", out var id))
        {
            if (id.ValueKind != JsonValueKind.String || id.GetString() is not { Length: >= 8 and <= 64 } given
                || !given.All(c => char.IsAsciiLetterOrDigit(c) || c == '-'))
                return (null, Refusal.InvalidValue("\"claimId\" must be 8 to 64 letters, digits or '-'."));
            claimId = given;
        }
        ClaimOperation? operation = root.TryGetProperty("operation", out var op) && op.ValueKind == JsonValueKind.String
            ? op.GetString() switch
            {
                nameof(ClaimOperation.SendMailforInfo) => ClaimOperation.SendMailforInfo,
                nameof(ClaimOperation.satin_al_fn) => ClaimOperation.satin_al_fn,
                _ => null,
            }
            : null;
        if (operation is null)
            return (null, Refusal.InvalidValue("\"operation\" must be \"SendMailforInfo\" or \"satin_al_fn\"."));
        string?[] fields = new string?[4];
        string[] names = ["fullName", "email", "iban", "phone"];
        for (var i = 0; i < names.Length; i++)
        {
            if (!root.TryGetProperty(names[i], out var field) || field.ValueKind != JsonValueKind.String)
                return (null, Refusal.InvalidValue($"\"{names[i]}\" must be given as text."));
            var text = field.GetString()!;
            if (text.Length > MaxFieldLength)
                return (null, Refusal.InvalidValue($"\"{names[i]}\" is longer than {MaxFieldLength} characters."));
            // A line break would add lines of its own to the six-line message (a second "Score :" line, say).
            if (text.Any(char.IsControl))
                return (null, Refusal.InvalidValue($"\"{names[i]}\" contains a line break or another control character."));
            if (i < 3 && text.Length == 0)
                return (null, Refusal.InvalidValue($"\"{names[i]}\" must not be empty."));
            fields[i] = text;
        }
        return (new Request(claimId, operation.Value, new ClaimForm(fields[0]!, fields[1]!, fields[2]!, fields[3]!)), null);
    }
}
