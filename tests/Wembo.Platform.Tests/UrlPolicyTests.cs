using Wembo.Platform;

namespace Wembo.Platform.Tests;

public class UrlPolicyTests
{
    /// <summary>How the desktop builds the share mail.</summary>
    private static string Mail(string subject, string body) =>
        "mailto:?subject=" + Uri.EscapeDataString(subject) + "&body=" + Uri.EscapeDataString(body);

    public static TheoryData<string, bool> Addresses => new()
    {
        // The app's own addresses (assets/Settings/links.cfg, the flashcards page, the share mail).
        { "https://wembo.app", true },
        { "https://wembo.app/fr", true },
        { "https://wembo.app/flashcards", true },
        { "https://play.google.com/store/apps/details?id=app.wembo.signs", true },
        { "https://apps.apple.com/app/wembo-baby-signs/id6480000000", true },
        { Mail("Découvrez Wembo, les signes pour bébé", "Mon tout-petit et moi apprenons les signes pour bébé avec Wembo. Découvrez l'application : https://wembo.app/fr"), true },
        { Mail("Two lines", "one\r\ntwo"), true },                         // line breaks belong in a body
        { "mailto:parents@example.org?Subject=Hi&CC=a@b.c&bcc=d@e.f&to=g@h.i&body=x", true },
        { "http://example.org/a%20b?q=%C3%A9t%C3%A9", true },              // encoded spaces and letters are fine
        { "https://example.org/caf\u00e9", true },

        // Mail fields beyond recipients, subject and body.
        { "mailto:a@b.c?attach=/etc/passwd", false },
        { "mailto:a@b.c?subject=hi&attachment=/etc/passwd", false },
        { "mailto:a@b.c?ATTACH=/etc/passwd", false },
        { "mailto:a@b.c?%61ttach=/etc/passwd", false },                    // percent-encoded name
        { "mailto:a@b.c?%2561ttach=/etc/passwd", false },                  // encoded twice
        { "mailto:a@b.c?file=/etc/passwd", false },
        { "mailto:a@b.c?subject=hi;attach=/etc/passwd", false },
        { "mailto:a@b.c?subject=hi#attach=/etc/passwd", false },
        { "mailto:a@b.c?in-reply-to=x", false },
        { "mailto:?subject=hi%0D%0ABcc:%20x@y.z", false },                 // a header smuggled into the subject
        { "mailto:a@b.c%0A?subject=hi", false },

        // Surrounding or inner white space: refused, not trimmed (the opener gets the string as given).
        { " https://wembo.app", false },
        { "https://wembo.app ", false },
        { "\thttps://wembo.app", false },
        { "https://wembo.app/a b", false },
        { "https://wembo.app\u00a0", false },

        // Control, format and direction characters, as typed or encoded.
        { "https://wembo.app/\u202Eexe.txt", false },
        { "https://wembo.app/%E2%80%AEexe.txt", false },
        { "https://wembo.app/%25E2%2580%25AEexe.txt", false },             // encoded twice
        { "https://wembo.app/\u2066x\u2069", false },
        { "https://wembo.app/\u200Fx", false },
        { "https://wembo.app/%E2%80%8Ex", false },
        { "https://wembo.app/\u200Bx", false },                            // zero width space (Cf)
        { "https://wembo.app/\u2028x", false },
        { "https://wembo.app/%E2%80%A9x", false },
        { "https://wembo.app/\u0085x", false },
        { "https://wembo.app/%00", false },
        { "https://wembo.app/%0A", false },
        { "https://wembo.app/\uFEFF", false },
        { "https://wembo.app/%F3%A0%80%81", false },                       // U+E0001, a tag (Cf) beyond 16 bits
        { Mail("hi\u202E", "x"), false },
        { Mail("hi", "x\u202Ey"), false },
        { Mail("hi", "x\ty"), false },

        // Schemes and shapes.
        { "file:///etc/passwd", false },
        { "javascript:alert(1)", false },
        { "HTTPS://WEMBO.APP", true },
        { "http://", false },
        { "", false },
        { "--help", false },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Only_plain_web_and_mail_addresses_leave_the_app(string url, bool allowed)
    {
        var why = UrlPolicy.Refusal(url);
        Assert.True(allowed == (why == null), $"{UrlPolicy.Printable(url)}: {why ?? "allowed"}");
        var shell = new RecordingShell(new Log());
        Assert.Equal(allowed, shell.OpenUrl(url).Opened);
    }

    [Fact]
    public void A_refusal_is_logged_with_the_hidden_characters_shown()
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var shell = new RecordingShell(log);
        Assert.False(shell.OpenUrl("https://wembo.app/\u202Eexe.txt\nINFO fake").Opened);
        Assert.False(shell.OpenUrl("mailto:a@b.c?attach=/etc/passwd").Opened);
        Assert.False(shell.OpenUrl("https://wembo.app/\uD800x").Opened); // a lone surrogate (not as theory data: the runner mends it)
        Assert.Empty(shell.Opened);
        Assert.Equal(new[]
        {
            "Refused to open 'https://wembo.app/\\u{202E}exe.txt\\u{000A}INFO fake': it holds spaces, control characters or invisible marks.",
            "Refused to open 'mailto:a@b.c?attach=/etc/passwd': a mail address may set only to, cc, bcc, subject, body, not 'attach'.",
            "Refused to open 'https://wembo.app/\\u{D800}x': it holds spaces, control characters or invisible marks.",
        }, sink.Entries.Select(e => e.Message));
    }
}
