/*
 * Serves the operators' adverts page and the form posts behind its buttons. Map registers the
 * routes; a post that succeeds writes to AdStore, then adds an audit entry, then redirects to the
 * list with a "done" key that the GET handler turns into a notice. A post that fails renders the
 * same page directly with an error and status 400 or 404, and leaves no audit entry. RenderAsync
 * builds the whole page for both cases from a fresh read of the store.
 */
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Turnuva.Server.Ads;
using Turnuva.Server.Storage;

namespace Turnuva.Server.Console;

/// <summary>The house adverts: each creative with its picture, link and counts; add, take out of rotation, put back, remove.</summary>
internal static class AdvertsPage
{
    /// <summary>
    /// Used for the redirects, picture addresses and form actions. Map spells "/adverts" again
    /// relative to its group, so the two must change together.
    /// </summary>
    public const string Path = ConsoleEndpoints.Prefix + "/adverts";

    /// <summary>
    /// Notices by the key a redirect carries in "done". Each key must match the one passed in Map,
    /// or the operator sees no confirmation.
    /// </summary>
    private static readonly Dictionary<string, string> Done = new(StringComparer.Ordinal)
    {
        ["added"] = "Reklam eklendi.",
        ["disabled"] = "Reklam yayından kaldırıldı; sayıları duruyor.",
        ["enabled"] = "Reklam yeniden yayında.",
        ["removed"] = "Reklam sayılarıyla birlikte silindi.",
    };

    /// <summary>
    /// Names shown for the stored formats, used by both the table and the form's select. A format
    /// without an entry appears under its raw name in the table and cannot be chosen in the form.
    /// </summary>
    private static readonly Dictionary<string, string> Kinds = new(StringComparer.Ordinal)
    {
        [AdFormat.Banner] = "Afiş",
        [AdFormat.Interstitial] = "Geçiş",
        [AdFormat.Rewarded] = "Ödüllü",
    };

    public static void Map(RouteGroupBuilder group)
    {
        group.MapGet("/adverts", async (HttpContext context, ConsoleAccess access, AdStore ads) =>
        {
            // A signed-in user is a precondition here: RenderAsync needs its FormToken for the
            // forms.
            var user = (await access.AuthenticateAsync(context))!;
            // The query only selects a text from Done, so an unknown or missing key gives null and
            // its own text never reaches the page.
            return await RenderAsync(user, ads, 200, Done.GetValueOrDefault(context.Request.Query["done"].ToString()), null, context.RequestAborted);
        });

        group.MapGet("/adverts/{id}/image", async (string id, AdStore ads, HttpContext context) =>
            await ads.ImageAsync(id, context.RequestAborted) is { } png ? Results.Bytes(png, "image/png") : Results.NotFound());

        group.MapPost("/adverts", async (HttpContext context, ConsoleAccess access, AdStore ads, TimeProvider time) =>
        {
            var user = (await access.AuthenticateAsync(context))!;
            // A missing field reads as an empty string, so it is left to the checks below to
            // accept it (unit) or refuse it (text).
            var form = context.Request.Form;
            var format = form["kind"].ToString();
            var unit = form["unit"].ToString().Trim();
            var text = form["text"].ToString().Trim();
            var link = form["link"].ToString().Trim();
            var secondsText = form["seconds"].ToString().Trim();
            var seconds = 0;
            // NumberStyles.None takes digits only: "15" parses, while "-5", "1.5" and a number too
            // large for an int are refused. A blank field skips parsing and stays 0.
            if (secondsText.Length > 0 && !int.TryParse(secondsText, NumberStyles.None, CultureInfo.InvariantCulture, out seconds))
                return await RenderAsync(user, ads, 400, null, "Süre saniye olarak tam sayı olmalı.", context.RequestAborted);
            // The form offers the length for every kind, and CreativeCheck refuses one on a banner
            // or interstitial. So a banner sent with 15 is stored with 0, while a rewarded advert
            // left blank keeps 0 and is refused below.
            if (format != AdFormat.Rewarded) seconds = 0;
            var file = form.Files.GetFile("image");
            if (file is null || file.Length == 0)
                return await RenderAsync(user, ads, 400, null, "Bir PNG resmi seçin.", context.RequestAborted);
            // Tested on the declared length before the buffer is allocated, so an oversized upload
            // is not copied into memory here.
            if (file.Length > CreativeCheck.MaxImageBytes)
                return await RenderAsync(user, ads, 400, null, $"Resim en çok {CreativeCheck.MaxImageBytes / 1024} KiB olabilir.", context.RequestAborted);
            var png = new byte[file.Length];
            // A single read may return fewer bytes than asked; ReadExactlyAsync fills the buffer
            // or throws.
            await using (var stream = file.OpenReadStream()) await stream.ReadExactlyAsync(png, context.RequestAborted);
            if (CreativeCheck.Problem(format, unit, text, link, seconds, png) is { } problem)
                return await RenderAsync(user, ads, 400, null, "Eklenmedi: " + problem, context.RequestAborted);
            var creative = new AdCreative(AdStore.NewId(), format, unit, text, link, seconds, time.GetUtcNow().ToUnixTimeMilliseconds());
            // From here on the request's token is not used, so a browser that disconnects cannot
            // cancel the insert or the audit entry that follows it.
            await ads.AddAsync(creative, png, CancellationToken.None);
            await context.RequestServices.GetRequiredService<IConsoleStore>().AppendAuditAsync(user.Email, "Reklam " + creative.Id, null, text, CancellationToken.None);
            // Redirecting makes a reload repeat the GET instead of adding the advert a second
            // time.
            return ConsoleEndpoints.SeeOther(Path + "?done=added");
        });

        // The change is passed as a delegate, so it starts only after ChangeAsync has looked up
        // the user. The before and after words are fixed per route, not read from the store.
        group.MapPost("/adverts/{id}/disable", async (string id, HttpContext context, AdStore ads) => await ChangeAsync(context, ads, id, () => ads.SetDisabledAsync(id, true, CancellationToken.None), "disabled", "yayında", "kapalı"));
        group.MapPost("/adverts/{id}/enable", async (string id, HttpContext context, AdStore ads) => await ChangeAsync(context, ads, id, () => ads.SetDisabledAsync(id, false, CancellationToken.None), "enabled", "kapalı", "yayında"));
        group.MapPost("/adverts/{id}/remove", async (string id, HttpContext context, AdStore ads) => await ChangeAsync(context, ads, id, () => ads.RemoveAsync(id, CancellationToken.None), "removed", "var", "silindi"));
    }

    /// <summary>
    /// Runs one change and audits it only if the store reports true. False means the creative no
    /// longer exists, for instance when two operators remove it at once; the second gets a 404 with
    /// the current list.
    /// </summary>
    private static async Task<IResult> ChangeAsync(HttpContext context, AdStore ads, string id, Func<Task<bool>> change, string done, string before, string after)
    {
        var user = (await context.RequestServices.GetRequiredService<ConsoleAccess>().AuthenticateAsync(context))!;
        if (await change())
        {
            await context.RequestServices.GetRequiredService<IConsoleStore>().AppendAuditAsync(user.Email, "Reklam " + id, before, after, CancellationToken.None);
            return ConsoleEndpoints.SeeOther(Path + "?done=" + done);
        }
        return await RenderAsync(user, ads, 404, null, "Böyle bir reklam yok (başka bir operatör silmiş olabilir).", context.RequestAborted);
    }

    /// <summary>
    /// Callers pass at most one of ok and error. The add form is always built empty, so values from
    /// a refused post are not filled in again.
    /// </summary>
    private static async Task<IResult> RenderAsync(ConsoleUser user, AdStore ads, int status, string? ok, string? error, CancellationToken ct)
    {
        var list = await ads.ListAsync(ct);
        var f = user.FormToken;
        var sb = new StringBuilder("<h1>Reklamlar</h1>");
        sb.Append(Html.Notice(ok, error));
        sb.Append("<section class=\"card wide\"><h2>Reklamlar ve sayıları</h2><div class=\"scroll\"><table class=\"ads\"><thead><tr>")
          .Append("<th scope=\"col\">Resim</th><th scope=\"col\">Tür</th><th scope=\"col\">Yazı ve bağlantı</th><th scope=\"col\" class=\"num\">Gösterim</th>")
          .Append("<th scope=\"col\" class=\"num\">İzlenen</th><th scope=\"col\" class=\"num\">Tıklama</th><th scope=\"col\">Durum</th><th scope=\"col\">İşlem</th></tr></thead><tbody>");
        foreach (var s in list)
        {
            var c = s.Creative;
            var id = Html.E(Html.U(c.Id));
            // Disabled decides the row's class, its status word and which of the enable and
            // disable routes its button posts to. Completions show a dash except on rewarded
            // adverts, since AdStore.RecordAsync counts them for no other format.
            sb.Append("<tr").Append(s.Disabled ? " class=\"off\"" : "").Append("><td><img class=\"preview\" alt=\"").Append(Html.E(c.Text)).Append("\" src=\"").Append(Path).Append('/').Append(id).Append("/image\"></td>")
              .Append("<td>").Append(Html.E(Kinds.GetValueOrDefault(c.Format, c.Format))).Append(c.Format == AdFormat.Rewarded ? " (" + c.Seconds + " sn)" : "")
              .Append(c.Unit.Length > 0 ? "<br><span class=\"sub\">" + Html.E(c.Unit) + "</span>" : "").Append("</td>")
              .Append("<td class=\"wrap\">").Append(Html.E(c.Text)).Append("<br><a href=\"").Append(Html.E(c.Link)).Append("\" rel=\"noopener noreferrer\" target=\"_blank\">").Append(Html.E(c.Link)).Append("</a></td>")
              .Append("<td class=\"num\">").Append(Html.N(s.Impressions)).Append("</td><td class=\"num\">").Append(c.Format == AdFormat.Rewarded ? Html.N(s.Completions) : "–")
              .Append("</td><td class=\"num\">").Append(Html.N(s.Clicks)).Append("</td><td>").Append(s.Disabled ? "kapalı" : "yayında").Append("</td><td class=\"actions\">")
              .Append("<form method=\"post\" action=\"").Append(Path).Append('/').Append(id).Append(s.Disabled ? "/enable" : "/disable").Append("\">").Append(Html.Antiforgery(f))
              .Append("<button type=\"submit\">").Append(s.Disabled ? "Yayına al" : "Kapat").Append("</button></form>")
              .Append("<form method=\"post\" action=\"").Append(Path).Append('/').Append(id).Append("/remove\">").Append(Html.Antiforgery(f))
              .Append("<button type=\"submit\" class=\"danger\">Sil</button></form></td></tr>");
        }
        // The colspan equals the eight header columns above and must follow them.
        if (list.Count == 0) sb.Append("<tr><td colspan=\"8\" class=\"empty\">Reklam yok</td></tr>");
        sb.Append("</tbody></table></div></section>");

        // The multipart encoding is what makes the picture arrive in form.Files. The input names
        // are the keys the POST handler reads, and the limits set here are checked again there.
        sb.Append("<section class=\"card wide\"><h2>Reklam ekle</h2><form class=\"add\" method=\"post\" action=\"").Append(Path).Append("\" enctype=\"multipart/form-data\">").Append(Html.Antiforgery(f))
          .Append("<div class=\"grid\"><label>Tür <select name=\"kind\" required>");
        // The value sent is the stored format constant, which AdFormat.IsKnown accepts; only the
        // label is translated.
        foreach (var (kind, name) in Kinds) sb.Append("<option value=\"").Append(kind).Append("\">").Append(Html.E(name)).Append("</option>");
        sb.Append("</select></label>")
          .Append("<label>Yazı <input name=\"text\" required maxlength=\"").Append(CreativeCheck.MaxTextLength).Append("\"></label>")
          .Append("<label>Bağlantı <input type=\"url\" name=\"link\" required placeholder=\"https://…\"></label>")
          .Append("<label>Reklam birimi (boş: hepsi) <input name=\"unit\" maxlength=\"").Append(CreativeCheck.MaxUnitLength).Append("\"></label>")
          .Append("<label>Süre, ödüllü için (sn) <input type=\"number\" name=\"seconds\" min=\"1\" max=\"").Append(CreativeCheck.MaxRewardedSeconds).Append("\"></label>")
          .Append("<label>Resim (PNG, en çok ").Append(CreativeCheck.MaxImageBytes / 1024).Append(" KiB) <input type=\"file\" name=\"image\" accept=\"image/png\" required></label></div>")
          .Append("<button type=\"submit\">Ekle</button></form></section>");
        return ConsoleEndpoints.Page(status, "Reklamlar", user, sb.ToString(), Path);
    }
}
