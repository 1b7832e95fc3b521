using System.Globalization;
using Turnuva.Cloud;
using Turnuva.Engine;

namespace Turnuva.Game.Online;

/// <summary>
/// The player's words for the service's refusals. The service explains itself in English for
/// operators and logs; the screens speak Turkish, keyed by the refusal's code, and the English
/// sentence goes to the log beside it.
/// </summary>
public static class RefusalText
{
    private static readonly Dictionary<string, string> ByCode = new(StringComparer.Ordinal)
    {
        [RefusalCodes.InvalidEmail] = "Geçerli bir e-posta adresi girin.",
        [RefusalCodes.InvalidPassword] = "Şifre 8 ile 128 karakter arasında olmalı.",
        [RefusalCodes.EmailExists] = "Bu e-posta ile bir hesap zaten var.",
        [RefusalCodes.InvalidCredentials] = "Giriş yapılamadı: e-posta veya şifre hatalı.",
        [RefusalCodes.TooManyAttempts] = "Çok fazla deneme yapıldı, biraz bekleyip tekrar deneyin.",
        [RefusalCodes.Unauthenticated] = "Oturumunuzun süresi doldu, lütfen yeniden giriş yapın.",
        [RefusalCodes.PermissionDenied] = "Bu işlem için yetkiniz yok.",
        [RefusalCodes.NameTaken] = "Bu kullanıcı adı alınmış, başka bir ad seçin.",
        [RefusalCodes.InvalidKey] = "Gönderilen bilgi geçersiz karakterler içeriyor.",
        [RefusalCodes.InvalidValue] = "Gönderilen bilgi kabul edilmedi.",
        [RefusalCodes.VersionMismatch] = "Bilgi bu arada değişti, lütfen tekrar deneyin.",
        [RefusalCodes.BodyTooLarge] = "Gönderilen bilgi çok büyük.",
        [RefusalCodes.SubscriptionOverflow] = "Bağlantı yetişemedi, yeniden bağlanılıyor.",
        [RefusalCodes.CommonPassword] = "Bu şifre çok yaygın ve kolay tahmin edilir, başka bir şifre seçin.",
        [RefusalCodes.TooManyRequests] = "Çok sık istek gönderildi, biraz bekleyip tekrar deneyin.",
        [RefusalCodes.StoreUnavailable] = "Sunucu şu an hizmet veremiyor, biraz sonra tekrar deneyin.",
        [RefusalCodes.Internal] = "Sunucuda bir hata oldu, lütfen tekrar deneyin.",
        [RefusalCodes.InvalidRecord] = "Oyun kaydı okunamadı, bu oyunun skoru sayılmadı.",
        [RefusalCodes.VerificationPending] = "Oyununuz doğrulanıyor, skorunuz birazdan eklenecek.",
        [RefusalCodes.ScoreNotVerified] = "Bu oyunun skoru doğrulanamadı, toplama eklenmedi.",
        [RefusalCodes.NotAllowed] = "Bu işleme izin verilmiyor.",
        [CloudException.OutboxFullCode] = "Gönderilmeyi bekleyen çok fazla bilgi var, bağlantınızı kontrol edin.",
        [DatabaseError.MalformedEventCode] = "Sunucudan okunamayan bir bilgi geldi, yeniden bağlanılıyor.",
        [CloudException.UnavailableCode] = "Sunucuya ulaşılamadı, bağlantınızı kontrol edip tekrar deneyin.",
    };

    /// <summary>Why the service's replay did not verify a game, in the player's words, by the reason's code.</summary>
    private static readonly Dictionary<string, string> ByGameReason = new(StringComparer.Ordinal)
    {
        [GameReasons.Version] = "Oyun bu sürümle doğrulanamadı, lütfen oyunu güncelleyin.",
        [GameReasons.Checkpoint] = "Oyun tekrar oynatıldığında aynı sonuç çıkmadı, skor sayılmadı.",
        [GameReasons.Score] = "Oyunun skoru tekrar oynatılan oyunla uyuşmadı, skor sayılmadı.",
        [GameReasons.Events] = "Oyun kaydında olamayacak hamleler vardı, skor sayılmadı.",
        [GameReasons.Checkpoints] = "Oyun kaydı eksikti, skor sayılmadı.",
        [GameReasons.Malformed] = "Oyun kaydı okunamadı, skor sayılmadı.",
        [GameReasons.FrameTime] = "Oyunun süreleri olağan dışıydı, skor sayılmadı.",
        [GameReasons.Slowed] = "Oyun olağan dışı yavaş oynandı, skor sayılmadı.",
        [GameReasons.AfterEnd] = "Oyun turnuva bittikten sonra geldi, skor sayılmadı.",
        [GameReasons.Reward] = "Güçlendirmenin izlenen reklamı bulunamadı, skor sayılmadı.",
        [GameReasons.Ticket] = "Oyun bileti geçersizdi ya da süresi dolmuştu, skor sayılmadı.",
    };

    /// <summary>The Turkish message for a reason the service's replay gave; an unknown one gets the general "not verified".</summary>
    public static string ForGameReason(string? reason) =>
        reason is not null && ByGameReason.TryGetValue(reason, out var text) ? text : ByCode[RefusalCodes.ScoreNotVerified];

    /// <summary>Every reason of a refused game with a message of its own.</summary>
    public static IReadOnlyCollection<string> KnownGameReasons => ByGameReason.Keys;

    /// <summary>Every refusal code with a message of its own.</summary>
    public static IReadOnlyCollection<string> KnownCodes => ByCode.Keys;

    /// <summary>The Turkish message for a refusal code; a code this game does not know yet gets a general one.</summary>
    public static string ForCode(string code) =>
        ByCode.TryGetValue(code, out var text) ? text : "Sunucu isteği kabul etmedi, lütfen tekrar deneyin.";

    /// <summary>
    /// The message for a failed request (a task's exception or the error itself), with the
    /// service's own words written to <paramref name="log"/> under <paramref name="what"/>.
    /// </summary>
    public static string For(Exception? failure, string what, EngineLog log)
    {
        var inner = failure is AggregateException a ? a.GetBaseException() : failure;
        switch (inner)
        {
            case CloudException ce:
                log.LogWarning(string.Create(CultureInfo.InvariantCulture,
                    $"{what}: {ce.Code} ({ce.StatusCode}) {ce.Message}"));
                if (ce.Code == RefusalCodes.TooManyAttempts && ce.RetryAfter is { } wait && wait > TimeSpan.Zero)
                    return string.Create(CultureInfo.GetCultureInfo("tr-TR"),
                        $"Çok fazla deneme yapıldı, {Math.Ceiling(wait.TotalSeconds):0} saniye sonra tekrar deneyin.");
                return ForCode(ce.Code);
            case null:
                return ForCode("");
            default:
                log.LogWarning(what + ": " + inner.GetType().Name + " " + inner.Message);
                return ForCode(CloudException.UnavailableCode);
        }
    }
}
