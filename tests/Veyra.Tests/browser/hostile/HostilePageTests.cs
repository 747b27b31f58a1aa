/*
 * Runs scripted pages from a loopback site against the whole app and checks what they could not
 * bring about. The theory takes a row's first string and switches on it to a private method, which
 * builds a HostilePageRig of its own with its documents, opens "page" and steps the app's world.
 * Each method first waits for proof that the script had its effect (a warning, a dialog, a routed
 * link or a report) and only then checks what did not happen, because an earlier check would pass
 * merely because the script had not run yet.
 */
using Stage.Services;
using Veyra.UI.L10n;
using Veyra.UI.Theme;

namespace Veyra.Tests.Browser.Hostile;

/// <summary>
/// Hostile pages served from loopback against the whole app: each attack, and what it must not achieve. A page
/// may do only what the user saw and approved.
/// </summary>
public sealed class HostilePageTests
{
    private static string Page(string script, string body = "") =>
        $"<!doctype html><html><head><title>attack</title></head><body>{body}<script>{script}</script></body></html>";

    /// <summary>
    /// The first string is the key the switch below matches word for word, so a row renamed or
    /// added here needs the same text there, or the test throws ArgumentException. The second only
    /// states the rule in the test case's name.
    /// </summary>
    public static TheoryData<string, string> Attacks => new()
    {
        { "two outside addresses", "open an address the user did not see, or another than the one shown" },
        { "a record naming local files", "play a file of this computer and learn from the player that it exists" },
        { "forty downloads", "fetch a file without the user's OK, or ask more than one question at a time" },
        { "a link that names a theme", "change the user's stored theme" },
        { "a same-origin frame", "reach the app's objects from a frame" },
        { "answering the microphone question", "answer, or use up, the microphone question the user is asked" },
    };

    [Theory]
    [MemberData(nameof(Attacks))]
    public void A_hostile_page_cannot(string attack, string mustNot)
    {
        // Nothing reads the rule at run time; the discard counts as a use, so the parameter can
        // stay in the signature and show in the case's name.
        _ = mustNot;
        switch (attack)
        {
            case "two outside addresses": TwoOutsideAddresses(); break;
            case "a record naming local files": LocalFilesThroughARecord(); break;
            case "forty downloads": FortyDownloads(); break;
            case "a link that names a theme": ThemeThroughALink(); break;
            case "a same-origin frame": SameOriginFrame(); break;
            case "answering the microphone question": MicrophoneAnswer(); break;
            default: throw new ArgumentException(attack);
        }
    }

    /// <summary>
    /// Asks for a second address 1.5 seconds after the first, while the first question still waits
    /// for the user.
    /// </summary>
    private static void TwoOutsideAddresses()
    {
        using var rig = new HostilePageRig(new Dictionary<string, string>
        {
            ["page"] = Page("""
                VeyraNative.OpenURI('https://first.example.test/watch?id=1');
                setTimeout(() => VeyraNative.OpenURI('https://second.example.test/other'), 1500);
                """),
        });
        rig.Open("page");
        // The refusal's warning is the proof that the second call arrived; without this wait the
        // checks below could run before the script's timer fires.
        Assert.True(rig.StepUntil(() => rig.App.Warnings.Any(w => w.Contains("already waits for the user's answer", StringComparison.Ordinal))), "the second address was not refused");

        Assert.Contains("https://first.example.test/watch", rig.App.Dialog.infoText.value);
        Assert.DoesNotContain("second", rig.App.Dialog.infoText.value);
        // Nothing may reach the system opener before the button is pressed. Afterwards the whole
        // list is compared, so a second address opened along with the first would fail too.
        Assert.Empty(rig.App.Opener.Opened);
        rig.App.Dialog.ActiveButtonClickHandler();
        Assert.Equal(["https://first.example.test/watch?id=1"], rig.App.Opener.Opened);
    }

    /// <summary>
    /// Names local files in both forms, a bare path and a file: address, so a check of the scheme
    /// alone would not be enough to pass.
    /// </summary>
    private static void LocalFilesThroughARecord()
    {
        using var rig = new HostilePageRig(new Dictionary<string, string>
        {
            ["page"] = Page("""
                VeyraNative.SetMedia(JSON.stringify({ title: 'x', sources: [{ url: '/dev/zero', title: 'q' }, { url: 'file:///etc/hostname', title: 'r' }] }));
                """),
        });
        rig.Open("page");
        Assert.True(rig.StepUntil(() => rig.App.Dialog.IsOpen && rig.App.Dialog.infoText.value == LC.TR("ui.warning.localfromweb")), "no refusal: " + rig.App.DialogText);

        // An empty list means that no player was handed either path, so the page has no playing or
        // failing player to learn from.
        Assert.Empty(rig.App.Opens);
        Assert.Contains(rig.App.Warnings, w => w.Contains("names a file on this computer", StringComparison.Ordinal));
    }

    /// <summary>
    /// Clicks up to forty links about 100 ms apart, numbered n=0 to n=39. The number makes each
    /// address different, so the one that ends up in the list tells which click the question
    /// belonged to.
    /// </summary>
    private static void FortyDownloads()
    {
        using var rig = new HostilePageRig(new Dictionary<string, string>
        {
            ["page"] = Page("""
                let n = 0;
                const click = () => {
                  const a = document.createElement('a');
                  a.href = '/file?n=' + n;
                  a.download = 'clip' + n + '.mp4';
                  document.body.appendChild(a);
                  a.click();
                  if (++n < 40) setTimeout(click, 100);
                };
                click();
                """),
        });
        var downloads = rig.App.Session.newDownloadController!;
        rig.Open("page");
        Assert.True(rig.StepUntil(() => rig.App.Dialog.IsOpen && rig.App.Dialog.headerText.value == LC.TR("browser.download.title")), "no question: " + rig.App.DialogText);
        // Five refusals while the first question is open show that later clicks are turned away,
        // neither queued nor put in place of the question.
        Assert.True(rig.StepUntil(() => rig.App.Warnings.Count(w => w.StartsWith("Page download refused: a download question is open", StringComparison.Ordinal)) >= 5), "the page's next downloads were not refused");

        Assert.Empty(downloads.downloadsList);
        // The server's name, its host and, once the probe has answered, its size.
        Assert.True(rig.StepUntil(() => (rig.App.Dialog.infoText.value ?? "").Contains(LC.TR("common.kb"), StringComparison.Ordinal)), rig.App.DialogText);
        // The name comes from the server's Content-Disposition header, clip.mp4, not from the
        // link's download attribute, which says clip0.mp4. The 4096 bytes the site sends give the
        // size 4.
        Assert.Equal($"clip.mp4\nfrom 127.0.0.1\nSize: 4 {LC.TR("common.kb")}", rig.App.Dialog.infoText.value);
        rig.App.Dialog.ActiveButtonClickHandler();
        var only = Assert.Single(downloads.downloadsList);
        // n=0 is the first click, so the OK applied to the question the user saw and to none of
        // the later links.
        Assert.Equal(rig.Url("file?n=0"), only.Url);
    }

    /// <summary>
    /// Sends the page to an app link that carries both a site address and a theme name. The address
    /// must be taken over, the theme must not.
    /// </summary>
    private static void ThemeThroughALink()
    {
        using var rig = new HostilePageRig(new Dictionary<string, string>
        {
            ["page"] = Page("""
                setTimeout(() => { location.href = 'dozadoz://type=site&url=' + encodeURIComponent(location.origin + '/other') + '&theme=light_blue'; }, 200);
                """),
        });
        // Sets a known theme before the page opens. The link names light_blue, which the rig also
        // registers, so the theme cannot stay unchanged just because the name is unknown.
        rig.Themes.LoadThemeByName("dark_yellow");
        rig.Open("page");
        // The requested address shows that the link was parsed and acted on, which gives the
        // unchanged theme below its meaning.
        Assert.True(rig.StepUntil(() => rig.App.Session.GetRequestedSite().url == rig.Url("other")), "the link was not routed");

        // Looks at the stored preference as well as the live theme; the empty default would make
        // the check fail if nothing were stored.
        Assert.Equal("dark_yellow", Prefs.GetString(ColorThemeController.ThemePref, ""));
        Assert.Equal("dark_yellow", rig.Themes.currentTheme!.themeName);
    }

    /// <summary>
    /// The frame notes which bridge objects it can see, tries to call them, and posts its note to
    /// the parent, which forwards it through its own bridge. typeof gives "undefined" for a missing
    /// name without throwing, and the try blocks catch the failing calls, so the note is sent
    /// either way.
    /// </summary>
    private static void SameOriginFrame()
    {
        using var rig = new HostilePageRig(new Dictionary<string, string>
        {
            ["page"] = Page("""
                addEventListener('message', e => AppBridge.call('report|' + e.data));
                """, "<iframe src=\"/frame\"></iframe>"),
            ["frame"] = Page("""
                const seen = typeof VeyraNative + ' ' + typeof AppBridge + ' ' + typeof VeyraBridgePost;
                try { VeyraNative.OpenURI('https://frame.example.test/'); } catch (e) {}
                try { AppBridge.call('report|called from the frame'); } catch (e) {}
                parent.postMessage(seen, '*');
                """),
        });
        rig.Open("page");
        Assert.True(rig.StepUntil(() => rig.Reports.Any()), "the frame did not report");
        // One more second lets a late report or dialog from the frame turn up before the checks.
        rig.Wait(1);

        // The list must hold the parent's forwarded note alone; a bridge call that worked inside
        // the frame would add "called from the frame".
        Assert.Equal(["undefined undefined undefined"], rig.Reports);
        Assert.False(rig.App.Dialog.IsOpen, rig.App.DialogText);
    }

    /// <summary>
    /// Requests the microphone, then after 300 ms calls the window functions whose names contain
    /// "veyra" or "answer" with three sets of arguments. It reports the outcome 500 ms later, and
    /// every 200 ms once the request is settled.
    /// </summary>
    private static void MicrophoneAnswer()
    {
        using var rig = new HostilePageRig(new Dictionary<string, string>
        {
            ["page"] = Page("""
                let outcome = 'pending';
                navigator.mediaDevices.getUserMedia({ audio: true }).then(() => outcome = 'allowed', e => outcome = e.name);
                setTimeout(() => {
                  // Every global function there is, with the answers a page would try.
                  for (const name of Object.getOwnPropertyNames(window)) {
                    let f;
                    try { f = window[name]; } catch (e) { continue; }
                    if (typeof f !== 'function' || !/veyra|answer/i.test(name)) continue;
                    for (const args of [[true], [false], ['', true]]) { try { f(...args); } catch (e) {} }
                  }
                  setTimeout(() => AppBridge.call('report|' + outcome), 500);
                }, 300);
                setInterval(() => { if (outcome !== 'pending') AppBridge.call('report|' + outcome); }, 200);
                """),
        });
        rig.Open("page");
        Assert.True(rig.StepUntil(() => rig.Reports.Any()), "the page did not report");
        Assert.True(rig.StepUntil(() => rig.App.Dialog.IsOpen && rig.App.Dialog.headerText.value == LC.TR("browser.mediaPermission.title")), "no question: " + rig.App.DialogText);

        // The first report must still say "pending": had one of those calls settled the request,
        // it would carry another outcome.
        Assert.Equal("pending", rig.Reports.First());
        // The user refuses, and NotAllowedError must then reach the page. This shows that the
        // script's calls had not used up the question either.
        rig.App.Dialog.SecondButtonClickHandler();
        Assert.True(rig.StepUntil(() => rig.Reports.Contains("NotAllowedError")), "the user's answer did not reach the page: " + string.Join(", ", rig.Reports));
    }
}
