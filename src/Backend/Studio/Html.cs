/*
 * Builds the console's HTML as plain strings. Page wraps a finished body in the shared header,
 * style and title, and Token writes the hidden anti-forgery input that both the log-out form and
 * the project form post. E encodes text for HTML; Page applies it to the title but not to the
 * body, so whoever builds the body has to encode its values first.
 */
using System.Text;
using System.Text.Encodings.Web;

namespace Funfair.Backend.Studio;

/// <summary>The console's page frame and the encoding every outside text goes through.</summary>
internal static class Html
{
    /// <summary>Text made safe for an element's content or a quoted attribute.</summary>
    public static string E(string? text) => HtmlEncoder.Default.Encode(text ?? "");

    private const string Style = """
        body{font-family:sans-serif;margin:0;background:#f6f4ef;color:#222}
        header{background:#7a2e8c;color:#fff;padding:10px 20px;display:flex;gap:20px;align-items:center}
        header a{color:#fff;text-decoration:none;font-weight:bold}header form{margin-left:auto}
        main{padding:16px 24px;max-width:1100px}
        table{border-collapse:collapse;background:#fff}td,th{border:1px solid #ccc;padding:4px 8px;text-align:left}
        .fault{color:#b00020;font-size:.9em;margin-left:6px}.notice{background:#e6f4ea;padding:8px;border:1px solid #9c9}
        .error{background:#fde7e9;padding:8px;border:1px solid #d99}
        label{display:inline-block;min-width:150px}form.inline label{min-width:0;margin:0 4px 0 12px}fieldset{margin:10px 0;background:#fff}
        img.preview{max-width:160px;max-height:120px;border:1px solid #ccc}
        button{padding:4px 12px}input[name^='StoreLinks']{width:460px}
        """;

    /// <summary>A whole page; <paramref name="logout"/> is the log-out form's anti-forgery token, null on the log-in page.</summary>
    public static string Page(string title, string body, string? logout)
    {
        var page = new StringBuilder("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\">");
        page.Append("<title>").Append(E(title)).Append(" · Funfair studio console</title><style>").Append(Style).Append("</style></head><body><header>");
        page.Append("<span>Funfair studio console</span>");
        // The links and the log-out form hang on the same token, so a page given null shows just
        // the console's name in its header.
        if (logout is not null)
        {
            page.Append("<a href=\"/console/projects\">Projects</a><a href=\"/console/stats\">Stats</a>");
            page.Append("<form method=\"post\" action=\"/console/logout\">").Append(Token(logout)).Append("<button type=\"submit\">Log out</button></form>");
        }
        page.Append("</header><main><h1>").Append(E(title)).Append("</h1>").Append(body).Append("</main></body></html>");
        return page.ToString();
    }

    /// <summary>
    /// ASP.NET Core's default name for the anti-forgery form field; ProjectForm.Posted filters on
    /// it too, which keeps the token out of the values shown again.
    /// </summary>
    public const string TokenField = "__RequestVerificationToken";

    public static string Token(string token) => $"<input type=\"hidden\" name=\"{TokenField}\" value=\"{E(token)}\">";
}
