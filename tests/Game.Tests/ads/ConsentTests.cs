/*
 * Drives the privacy step from the region answer to the consent flag the network receives. Most
 * tests start a RevenueWorld with a chosen region, prepare PlayerPrefs, run
 * StartUntilPrivacyDecided and answer through Act, which clicks the dialog's own controls. The
 * region-parsing tests swap the embedded backend for a CannedBackend. Preferences, clock, time
 * scale and addresses are static state, so they are set after the world exists and before the
 * wrapper's Initialize. Outcomes are read from the stored preference (1 consent, 0 refusal, 2 not
 * answered), the dialog and MediationSdk.
 */
using Funfair.Backend;
using Funfair.Engine;
using Funfair.Kits.Mediation;
using NorvaneInteractive.Shared;
using NorvaneInteractive.Tollwick;
using NorvaneInteractive.Wendra;

namespace Funfair.Game.Tests.Ads;

/// <summary>The privacy step: the region, what was stored before, and what the user does with the dialog.</summary>
public sealed class ConsentTests
{
    /// <summary>
    /// Object path of the landscape dialog's window. The portrait dialog has another name, so
    /// neither this path nor Act reaches it.
    /// </summary>
    const string Dialog = "Adfuse/Consent-Dialogue (Landscape)(Clone)/Dialog/Window/";

    /// <summary>
    /// None belongs to the rows in which no dialog shows; Act does nothing for it.
    /// </summary>
    public enum Answer { None, AcceptWithConsent, AcceptWithoutConsent, Close }

    // region, stored before (-1 absent), a valid answer record kept with it, what the user does,
    // whether the dialog shows, stored after, consent passed to the network
    public static TheoryData<RegionAnswer, int, bool, Answer, bool, int, bool> Cases => new()
    {
        { RegionAnswer.NotEea, -1, false, Answer.None, false, 1, true },
        { RegionAnswer.NotEea, 2, false, Answer.None, false, 1, true },
        { RegionAnswer.NotEea, 0, true, Answer.None, false, 0, false }, // a refusal stays a refusal
        { RegionAnswer.Fail, -1, false, Answer.Close, true, 2, false }, // an unknown region is no consent: ask
        { RegionAnswer.Fail, -1, false, Answer.AcceptWithConsent, true, 1, true },
        { RegionAnswer.Fail, 0, true, Answer.None, false, 0, false },
        { RegionAnswer.Fail, 1, true, Answer.None, false, 1, true },
        { RegionAnswer.Eea, -1, false, Answer.AcceptWithConsent, true, 1, true },
        { RegionAnswer.Eea, -1, false, Answer.AcceptWithoutConsent, true, 0, false },
        { RegionAnswer.Eea, 2, false, Answer.Close, true, 2, false },
        { RegionAnswer.Eea, 0, true, Answer.None, false, 0, false },
        { RegionAnswer.Eea, 1, true, Answer.None, false, 1, true },
        // Consent stored only because it was not needed elsewhere is no answer to the dialog's text.
        { RegionAnswer.Eea, 1, false, Answer.AcceptWithoutConsent, true, 0, false },
    };

    /// <summary>
    /// Traced for an unknown region with nothing stored: the dialog shows, Close stores 2 and the
    /// network is told false. With AcceptWithConsent from the same start, 1 is stored and the
    /// network is told true.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Consent_follows_region_stored_answer_and_the_users_choice(RegionAnswer region, int storedBefore, bool withRecord,
        Answer answer, bool dialogShows, int storedAfter, bool consent)
    {
        await using var world = await RevenueWorld.StartAsync(region);
        // For -1 the preference stays unset, which is a different start from a stored 2.
        if (storedBefore >= 0) PlayerPrefs.SetInt(SharedUtils.ConsentPreference, storedBefore);
        // Thirty days and the current text version are well inside the limits, so these rows
        // depend only on whether a record exists, not on its age.
        if (withRecord) StoreRecord(DateTime.UtcNow, daysAgo: 30, ConsentDialogue.TextVersion);

        var wrapper = StartUntilPrivacyDecided(world);
        Assert.Equal(dialogShows, wrapper.Privacy!.IsShown);
        if (dialogShows)
        {
            // The dialog slows the game to a thousandth instead of stopping it; the last assertion
            // checks that normal speed is back.
            Assert.Equal(0.001f, Time.TimeScale);
            Act(world, answer);
        }
        // Analytics is the last step of the chain, so once its component exists the consent has
        // already been passed to the network.
        Assert.True(world.Host.RunUntil(() => wrapper.GameAnalytics != null, 600), "mediation did not start");
        Assert.Equal(storedAfter, PlayerPrefs.GetInt(SharedUtils.ConsentPreference));
        Assert.Equal(consent, MediationSdk.Consent);
        Assert.Equal(consent, wrapper.ConsentGiven);
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// Thirteen months last between 393 and 397 days, depending on the months crossed. So 365 days
    /// is inside whatever today's date is, and 400 days is outside.
    /// </summary>
    [Theory]
    [InlineData(30, ConsentDialogue.TextVersion, false)]
    [InlineData(365, ConsentDialogue.TextVersion, false)]
    [InlineData(400, ConsentDialogue.TextVersion, true)] // more than 13 months ago
    [InlineData(30, ConsentDialogue.TextVersion - 1, true)] // answered an older text
    public async Task An_answer_counts_for_thirteen_months_and_for_the_text_it_answered(int daysAgo, int version, bool asksAgain)
    {
        await using var world = await RevenueWorld.StartAsync(RegionAnswer.Eea);
        // One clock for the record, the check and the answer's day: a run across midnight sees two days.
        var now = DateTime.UtcNow;
        // Must be replaced before Initialize, because the age of the stored answer is judged while
        // the privacy step decides.
        Adfuse_PrivacyConsent.UtcNow = () => now;
        PlayerPrefs.SetInt(SharedUtils.ConsentPreference, 1);
        StoreRecord(now, daysAgo, version);
        var wrapper = StartUntilPrivacyDecided(world);
        Assert.Equal(asksAgain, wrapper.Privacy!.IsShown);
        if (!asksAgain) return;
        // Asking again withdraws the old consent first: the stored 1 has become 2 while the dialog
        // is still open, so a user who quits here leaves no consent behind.
        Assert.Equal(2, PlayerPrefs.GetInt(SharedUtils.ConsentPreference));
        Act(world, Answer.AcceptWithConsent);
        Assert.Equal(ConsentDialogue.TextVersion, PlayerPrefs.GetInt(Adfuse_PrivacyConsent.TextVersionPreference));
        // The new answer overwrites the day as well as the version. The cast drops the time of
        // day, so an answer at noon and one at midnight of the same UTC day store the same number.
        Assert.Equal((int)(now - DateTime.UnixEpoch).TotalDays, PlayerPrefs.GetInt(Adfuse_PrivacyConsent.AnsweredDayPreference));
    }

    /// <summary>
    /// An answer of 16 February runs out on 16 March of the next year, so the last minute of 15
    /// March still counts. An answer of 15 February runs out as 15 March begins, so the first
    /// instant of that day already asks.
    /// </summary>
    [Theory]
    // answered on, today: whether the user is asked again (an answer holds for less than thirteen months)
    [InlineData("2025-02-16", "2026-03-15T23:59:00Z", false)]
    [InlineData("2025-02-15", "2026-03-15T00:00:00Z", true)]   // exactly thirteen months
    [InlineData("2026-03-16", "2026-03-15T12:00:00Z", true)]   // a day after today: not this clock's
    public async Task The_thirteen_months_end_on_the_day_and_a_day_ahead_is_no_answer(string answered, string today, bool asksAgain)
    {
        await using var world = await RevenueWorld.StartAsync(RegionAnswer.Eea);
        // AdjustToUniversal keeps the instant in UTC. Without it Parse converts a time ending in Z
        // to the machine's local time, and the rows at the edge of a day could land on the
        // neighbouring day.
        var now = DateTime.Parse(today, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AdjustToUniversal);
        Adfuse_PrivacyConsent.UtcNow = () => now;
        PlayerPrefs.SetInt(SharedUtils.ConsentPreference, 1);
        // A date without a time parses to midnight, so the difference is a whole number of days
        // and the cast loses nothing.
        var day = (int)(DateTime.Parse(answered, System.Globalization.CultureInfo.InvariantCulture) - DateTime.UnixEpoch.Date).TotalDays;
        PlayerPrefs.SetInt(Adfuse_PrivacyConsent.AnsweredDayPreference, day);
        PlayerPrefs.SetInt(Adfuse_PrivacyConsent.TextVersionPreference, ConsentDialogue.TextVersion);
        var wrapper = StartUntilPrivacyDecided(world);
        Assert.Equal(asksAgain, wrapper.Privacy!.IsShown);
    }

    // What the preferences file holds before the start ({day} is today's day number, {version} the
    // current text's), the region, and whether the user is asked.
    [Theory]
    [InlineData("\"ConsentGiven\": 1, \"ConsentAnsweredDay\": {day+1000}, \"ConsentTextVersion\": {version}", RegionAnswer.Eea, true)] // dated in the future
    [InlineData("\"ConsentGiven\": 1, \"ConsentAnsweredDay\": 0, \"ConsentTextVersion\": {version}", RegionAnswer.Fail, true)] // 1970, region unknown
    [InlineData("\"ConsentGiven\": 1", RegionAnswer.Fail, true)] // a bare 1 with no record
    [InlineData("\"ConsentGiven\": 1, \"ConsentAnsweredDay\": 2147483647, \"ConsentTextVersion\": {version}", RegionAnswer.Eea, true)] // day out of range
    [InlineData("\"ConsentGiven\": 1, \"ConsentAnsweredDay\": -40000, \"ConsentTextVersion\": {version}", RegionAnswer.Fail, true)]
    [InlineData("\"ConsentGiven\": 7, \"ConsentAnsweredDay\": {day}, \"ConsentTextVersion\": {version}", RegionAnswer.Eea, true)] // not a value the game writes
    [InlineData("\"ConsentGiven\": 1, \"ConsentAnsweredDay\": {day}, \"ConsentTextVersion\": {version}, \"ConsentGiven\": 1", RegionAnswer.Fail, true)] // a member repeated
    [InlineData("\"ConsentGiven\": 1, \"ConsentAnsweredDay\": {day}, \"ConsentTextVersion\": {version}, \"Music\": \"loud\"", RegionAnswer.Eea, true)] // a member not an integer
    [InlineData("\"ConsentGiven\": 1, \"ConsentAnsweredDay\": {day}, \"ConsentTextVersion\": {version}", RegionAnswer.Fail, false)] // as the game wrote it
    [InlineData("\"ConsentGiven\": 1, \"ConsentAnsweredDay\": {day}, \"ConsentTextVersion\": {version}", RegionAnswer.Eea, false)]
    public async Task Only_an_answer_exactly_as_the_game_wrote_it_counts_as_consent(string members, RegionAnswer region, bool asked)
    {
        await using var world = await RevenueWorld.StartAsync(region);
        var today = (int)(DateTime.UtcNow - DateTime.UnixEpoch).TotalDays;
        // Attribute arguments must be compile-time constants, so today's number can only be filled
        // in here. The text {day} with its closing brace does not occur inside {day+1000}, so
        // neither replacement disturbs the other.
        var text = members.Replace("{day+1000}", (today + 1000).ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{day}", today.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{version}", ConsentDialogue.TextVersion.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        // Written as raw text because SetInt cannot produce a repeated member or a string value.
        File.WriteAllText(PlayerPrefs.FilePath, "{" + text + "}");
        // Without this the wrapper could decide on values already held in memory instead of the
        // text just written.
        PlayerPrefs.Reload();

        var wrapper = StartUntilPrivacyDecided(world);

        // The file is judged as a whole: the row with "Music": "loud" asks although its three
        // consent members are correct.
        Assert.Equal(asked, wrapper.Privacy!.IsShown);
        if (asked)
        {
            // The shared flag must already be false while the dialog waits, even though the file
            // said 1. Closing the dialog then keeps it false up to the network.
            Assert.False(SharedUtils.GDPRConsent);
            Act(world, Answer.Close);
        }
        Assert.True(world.Host.RunUntil(() => wrapper.GameAnalytics != null, 600), "mediation did not start");
        Assert.Equal(!asked, MediationSdk.Consent);
    }

    [Fact]
    public async Task A_dialog_decided_during_a_round_waits_for_the_next_scene()
    {
        await using var world = await RevenueWorld.StartAsync(RegionAnswer.Eea);
        // The round and the menu are bare objects; what matters here is the name of the active
        // scene, GamePlay or MainMenu.
        SceneManager.Register(nameof(Scenes.GamePlay), () => new GameObject("Round"));
        SceneManager.Register(nameof(Scenes.MainMenu), () => new GameObject("Menu"));
        SceneManager.LoadScene(nameof(Scenes.GamePlay));
        world.Host.Step();
        Time.TimeScale = 1f;

        // StartUntilPrivacyDecided would not do here: while the dialog waits for the round it is
        // not shown and mediation has not started, so that wait would use up its limit and fail.
        var wrapper = new GameObject(Adfuse.ObjectName).AddComponent<Adfuse>();
        wrapper.Initialize();
        // The dialog object exists as soon as the region check ends, but stays inactive, so its
        // presence marks the decision and not the display.
        Assert.True(world.Host.RunUntil(() => wrapper.Privacy!.Dialog != null, 600), "the region check did not end");
        // Extra steps give a dialog that wrongly opens during the round the chance to do so before
        // the checks.
        world.Host.Step(10);
        Assert.False(wrapper.Privacy!.IsShown);
        Assert.False(wrapper.Privacy.Dialog!.ActiveSelf, "the waiting dialog is over the round");
        Assert.Equal(1f, Time.TimeScale);

        // The scene change is the trigger: the same dialog object is expected to open now, and
        // only now may the time scale drop.
        SceneManager.LoadScene(nameof(Scenes.MainMenu));
        Assert.True(world.Host.RunUntil(() => wrapper.Privacy.IsShown, 60), "the dialog did not show at the scene change");
        Assert.Equal(0.001f, Time.TimeScale);
    }

    [Fact]
    public async Task The_dialog_names_the_brand_pre_selects_consent_and_gates_its_buttons_on_the_privacy_box()
    {
        await using var world = await RevenueWorld.StartAsync(RegionAnswer.Eea);
        var wrapper = StartUntilPrivacyDecided(world);
        var dialog = wrapper.Privacy!.DialogComponent!;
        Assert.Equal("I accept <color=#000080ff>Embercrest's</color> Privacy Policy.", dialog.PrivacyText!.Value);
        Assert.Equal("I consent to Embercrest's use of my data to optimize the services offered to me and to show me relevant ads.", dialog.ConsentText!.Value);
        // Consent starts ticked and the privacy box unticked. Act relies on both: one click on the
        // consent box clears it, one on the privacy box ticks it.
        Assert.True(dialog.ConsentToggle!.IsOn);
        Assert.False(dialog.PrivacyToggle!.IsOn);
        Assert.False(dialog.AcceptButton!.Interactable);
        Assert.False(dialog.CloseButton!.Interactable); // inside the EEA the close button waits too

        // The shade takes the click; nothing behind the dialog is reached.
        Assert.True(world.Host.Click(Dialog + "Accept"));
        // Click returned true although Accept was disabled, so its result does not prove that the
        // button acted. The dialog still being shown is what proves that it did not.
        Assert.True(wrapper.Privacy.IsShown);

        Assert.True(world.Host.Click(Dialog + "PolicyLink"));
        Assert.Equal([ConsentDialogue.PrivacyPages[Brands.Embercrest]], world.Kit.Opener.Opened);

        // Ticking and unticking checks both directions: the gate has to follow the box, not just
        // open at the first tick.
        Assert.True(world.Host.Click(Dialog + "PrivacyToggle"));
        Assert.True(dialog.AcceptButton.Interactable);
        Assert.True(dialog.CloseButton.Interactable);
        Assert.True(world.Host.Click(Dialog + "PrivacyToggle"));
        Assert.False(dialog.AcceptButton.Interactable);
    }

    [Fact]
    public async Task Where_the_region_is_not_known_only_accept_waits_for_the_privacy_box()
    {
        // The counterpart of the test inside the EEA: with the region unknown the user may close
        // at once, without ticking anything.
        await using var world = await RevenueWorld.StartAsync(RegionAnswer.Fail);
        var wrapper = StartUntilPrivacyDecided(world);
        var dialog = wrapper.Privacy!.DialogComponent!;
        Assert.False(dialog.PrivacyToggle!.IsOn);
        Assert.False(dialog.AcceptButton!.Interactable);
        Assert.True(dialog.CloseButton!.Interactable);

        Assert.True(world.Host.Click(Dialog + "Close"));
        Assert.False(wrapper.Privacy.IsShown);
        // Closing counts as no answer rather than as a refusal. In Cases a stored 2 brings the
        // dialog back inside the EEA, while a recorded 0 does not.
        Assert.Equal(Adfuse_PrivacyConsent.NotAnswered, PlayerPrefs.GetInt(SharedUtils.ConsentPreference));
    }

    [Fact]
    public async Task Hiding_the_dialog_restores_the_time_scale_it_found()
    {
        await using var world = await RevenueWorld.StartAsync(RegionAnswer.Eea);
        // A value other than 1, so that code resetting the scale to a fixed 1 would fail here.
        Time.TimeScale = 0.5f;
        var wrapper = StartUntilPrivacyDecided(world);
        Assert.Equal(0.001f, Time.TimeScale);
        Act(world, Answer.Close);
        Assert.Equal(0.5f, Time.TimeScale);

        // Hiding a dialog that is not shown leaves the time scale alone.
        Time.TimeScale = 0.25f;
        // The saved 0.5 must be written back once only; a second hide that restored it again would
        // overwrite the 0.25.
        wrapper.HideConsentDialogue();
        Assert.Equal(0.25f, Time.TimeScale);
    }

    [Fact]
    public async Task A_portrait_game_gets_the_portrait_dialog()
    {
        // The random part of the name keeps runs beside each other out of the same folder; the
        // test removes the folder itself at the end.
        var data = Path.Combine(Path.GetTempPath(), "funfair-portrait-" + Guid.NewGuid().ToString("N"));
        await using var world = await RevenueWorld.StartAsync(RegionAnswer.Eea, dataPath: data);
        // Has to come before the wrapper starts, since the dialog template is picked by the
        // window's shape: 720 wide by 1280 high is portrait.
        Screen.SetSize(720, 1280);
        var wrapper = StartUntilPrivacyDecided(world);
        Assert.Equal("Consent-Dialogue (Portrait)(Clone)", wrapper.Privacy!.Dialog!.Name);
        Directory.Delete(data, recursive: true);
    }

    [Fact]
    public async Task Without_a_usable_dialog_template_the_game_goes_on_without_consent()
    {
        await using var world = await RevenueWorld.StartAsync(RegionAnswer.Eea);
        // Takes the place of the landscape template with an object that has none of the dialog's
        // parts. With nothing usable to show, the wait below ends through MediationStarted, and
        // the outcome equals a closed dialog: 2 stored and no consent.
        Resources.Register(ConsentTemplates.LandscapePath, new ObjectTemplate("Broken", p => new GameObject("Broken", p)));
        var wrapper = StartUntilPrivacyDecided(world);
        Assert.Contains(world.Kit.Infos, l => l.StartsWith("Tollwick: Consent dialog template not found", StringComparison.Ordinal));
        Assert.True(world.Host.RunUntil(() => wrapper.GameAnalytics != null, 600));
        Assert.False(MediationSdk.Consent);
        Assert.Equal(2, PlayerPrefs.GetInt(SharedUtils.ConsentPreference));
    }

    /// <summary>
    /// Only a JSON boolean in the named member counts: the text "yes" and a bare true in an array
    /// both leave the region unknown, while additional members are ignored.
    /// </summary>
    [Theory]
    [InlineData("", "Unknown")]
    [InlineData("{}", "Unknown")]
    [InlineData("{\"is_request_in_eea_or_unknown\": \"yes\"}", "Unknown")]
    [InlineData("[true]", "Unknown")]
    [InlineData("not json", "Unknown")]
    [InlineData("{\"is_request_in_eea_or_unknown\": true, \"other\": 1}", "InEEA")]
    [InlineData("{\"is_request_in_eea_or_unknown\": false}", "NotInEEA")]
    public void The_region_answer_is_read_from_its_one_member(string body, string region)
    {
        using var server = new CannedBackend().Answer(RegionCheck.Path, body);
        using var world = new KitWorld();
        SharedUtils.BackendBaseURL = server.BaseAddress;
        var wrapper = new GameObject(Adfuse.ObjectName).AddComponent<Adfuse>();
        wrapper.Initialize();
        // The dialog object is created for each of these regions, also for NotInEEA where it is
        // not needed, so waiting for it works for all rows.
        Assert.True(world.Host.RunUntil(() => wrapper.Privacy!.Dialog != null, 600));
        Assert.Equal(region, wrapper.Privacy!.Region.ToString());
    }

    [Fact]
    public void The_region_check_goes_where_its_setting_says()
    {
        using var server = new CannedBackend().Answer("/elsewhere", "{\"is_request_in_eea_or_unknown\": false}");
        using var world = new KitWorld();
        // The base address leads away from the canned server, so a check that ignored
        // RegionCheck.Url could not come back with NotInEEA.
        SharedUtils.BackendBaseURL = "http://127.0.0.1:9";
        RegionCheck.Url = server.BaseAddress + "/elsewhere";
        var wrapper = new GameObject(Adfuse.ObjectName).AddComponent<Adfuse>();
        wrapper.Initialize();
        Assert.True(world.Host.RunUntil(() => wrapper.Privacy!.Dialog != null, 600));
        Assert.Equal(EEARegionStatus.NotInEEA, wrapper.Privacy!.Region);
        Assert.Equal(1, server.Count("/elsewhere"));

        // A blank setting is no setting: the check goes back to its default address, never to "".
        RegionCheck.Url = "  ";
        Assert.StartsWith("http", RegionCheck.Url, StringComparison.Ordinal);
    }

    /// <summary>
    /// Writes only the day and the text version; the answer itself is a separate preference that
    /// callers set. On day 20000 with daysAgo 30 it stores 19970.
    /// </summary>
    static void StoreRecord(DateTime now, int daysAgo, int version)
    {
        PlayerPrefs.SetInt(Adfuse_PrivacyConsent.AnsweredDayPreference, (int)(now.AddDays(-daysAgo) - DateTime.UnixEpoch).TotalDays);
        PlayerPrefs.SetInt(Adfuse_PrivacyConsent.TextVersionPreference, version);
    }

    /// <summary>
    /// Starts the wrapper and returns at whichever comes first: the dialog on screen, or mediation
    /// started because no question was needed. Callers tell the two apart by Privacy.IsShown. The
    /// limit turns a stuck privacy step into a failed assertion instead of an endless loop.
    /// </summary>
    static Adfuse StartUntilPrivacyDecided(RevenueWorld world)
    {
        SharedUtils.EnableLogs = true;
        var wrapper = new GameObject(Adfuse.ObjectName).AddComponent<Adfuse>();
        wrapper.Initialize();
        Assert.True(world.Host.RunUntil(() => wrapper.Privacy!.IsShown || wrapper.MediationStarted, 600), "the privacy step did not decide");
        return wrapper;
    }

    /// <summary>
    /// Needs the landscape dialog on screen with its boxes as they were at the start, because each
    /// click toggles a box instead of setting it.
    /// </summary>
    static void Act(RevenueWorld world, Answer answer)
    {
        switch (answer)
        {
            case Answer.AcceptWithConsent:
                Assert.True(world.Host.Click(Dialog + "PrivacyToggle"));
                Assert.True(world.Host.Click(Dialog + "Accept"));
                break;
            case Answer.AcceptWithoutConsent:
                Assert.True(world.Host.Click(Dialog + "PrivacyToggle"));
                // The consent box starts ticked, so this single click withdraws consent.
                Assert.True(world.Host.Click(Dialog + "ConsentToggle"));
                Assert.True(world.Host.Click(Dialog + "Accept"));
                break;
            case Answer.Close:
                // Inside the EEA the close button waits for the privacy box too.
                if (!GameObject.Find(Dialog + "Close")!.GetComponent<Button>()!.Interactable)
                {
                    // Ticked only while Close is disabled, so the same answer works inside the EEA
                    // and where the region is unknown.
                    Assert.True(world.Host.Click(Dialog + "PrivacyToggle"));
                }
                Assert.True(world.Host.Click(Dialog + "Close"));
                break;
        }
    }
}
