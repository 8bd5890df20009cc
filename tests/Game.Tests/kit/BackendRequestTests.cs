/*
 * Exercises BackendRequest in two roles: posting a form to a backend from a coroutine, and
 * preparing text for the log. The network tests start a local BackendHost, point
 * SharedUtils.BackendBaseURL at it and step a KitWorld until the coroutine ends; Send holds that
 * sequence for two of them. A post carries a judge and two callbacks, one for a rejected body and
 * one for an accepted answer, so a test can tell which path ran. The masking and cutting tests
 * call the static text helpers directly, without a world.
 */
using System.Collections;
using Funfair.Backend;
using Funfair.Engine;
using NorvaneInteractive.Shared;
using NorvaneInteractive.Wendra;

namespace Funfair.Game.Tests.Kit;

public class BackendRequestTests
{
    /// <summary>
    /// Gives a test a public way to hand its routine to the engine, which runs coroutines through a
    /// component.
    /// </summary>
    sealed class Runner : Component
    {
        public void Run(IEnumerator routine) => StartCoroutine(routine);
    }

    static WebForm ProjectForm(string signature)
    {
        var form = new WebForm();
        form.AddField("ProjectId", WendraSettings.GetProjectID());
        form.AddField("Signature", signature);
        form.AddField("Version", Application.Version);
        form.AddField("Platform", WendraSettings.GetPlatform().ToString());
        return form;
    }

    /// <summary>
    /// Answer and Rejected stay null when their callback did not run, so two nulls with Done true
    /// mean the request ended without a judged body.
    /// </summary>
    sealed record Outcome(string? Answer, string? Rejected, bool Done);

    /// <summary>
    /// The caller owns the returned world and host and must dispose both.
    /// </summary>
    static async Task<(Outcome, KitWorld, BackendHost)> Send(string signature, bool backendUp = true)
    {
        var world = new KitWorld();
        var data = Path.Combine(world.DataPath, "backend");
        var host = await BackendHost.StartAsync(new BackendOptions { DataDirectory = data });
        // Set after the world is built, because a new world resets the shared address. The other
        // choice is a loopback port on which this test starts nothing, so the connection fails.
        SharedUtils.BackendBaseURL = backendUp ? host.BaseAddress : "http://127.0.0.1:9";
        string? answer = null, rejected = null;
        var done = false;
        IEnumerator Routine()
        {
            // The false makes the word "failed" count as an error too. The judge's result decides
            // whether the body goes to rejected or to answer.
            yield return BackendRequest.Post("/wendra/fetchproject.php", ProjectForm(signature), RequestLogs.Wendra,
                body => SharedUtils.HasError_Wendra(body, false), body => rejected = body, body => answer = body);
            done = true;
        }
        new GameObject("Runner").AddComponent<Runner>().Run(Routine());
        // The flag is set after the yield, so it also turns true when the request fails without
        // calling either callback.
        Assert.True(world.Host.RunUntil(() => done, 600));
        return (new Outcome(answer, rejected, done), world, host);
    }

    [Fact]
    public async Task The_packaged_identity_meets_the_reference_backend_and_the_signature_never_reaches_the_log()
    {
        var (outcome, world, host) = await Send(WendraSettings.GetSignature());
        await using (host)
        using (world)
        {
            Assert.Null(outcome.Rejected);
            Assert.Contains("ShowAds", outcome.Answer);
            Assert.Contains(world.Infos, l => l.StartsWith("Wendra: Request /wendra/fetchproject.php [ProjectId=1001, Signature=FAKE***", StringComparison.Ordinal));
            // Searches the whole log, not just the info lines, for a later piece of the signature
            // that masking must have removed.
            Assert.DoesNotContain(world.Log.Entries, e => e.Message.Contains("not-a-real-key", StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task A_judged_error_goes_to_the_caller_and_a_network_error_is_logged()
    {
        var (outcome, world, host) = await Send("FAKE-wrong-signature-0000-0000-0000-0");
        await using (host)
        using (world)
        {
            Assert.Null(outcome.Answer);
            Assert.Contains("mismatch", outcome.Rejected, StringComparison.OrdinalIgnoreCase);
        }

        var (offline, world2, host2) = await Send("x", backendUp: false);
        await using (host2)
        using (world2)
        {
            Assert.Equal((null, null), (offline.Answer, offline.Rejected));
            Assert.Contains(world2.Infos, l => l.StartsWith("Wendra: Cannot connect", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// A value of five or more characters keeps its first four, so ABCDE gives ABCD***. At four or
    /// fewer a prefix would be the whole value, so nothing of it is kept. Network is not in the
    /// list and stays readable.
    /// </summary>
    [Theory]
    // a secret's value: as logged (a short one shows none of its characters)
    [InlineData("FAKE-mediation-key-google-0000", "FAKE***")]
    [InlineData("ABCDE", "ABCD***")]
    [InlineData("ABCD", "***")]
    [InlineData("AB", "***")]
    [InlineData("", "***")]
    public void Secret_members_are_masked_in_logged_text(string value, string logged)
    {
        var masked = BackendRequest.MaskSecrets("{\"AdKey\":\"" + value + "\",\"Network\":\"ISKey\"}", ["AdKey"]);
        Assert.Equal("{\"AdKey\":\"" + logged + "\",\"Network\":\"ISKey\"}", masked);
    }

    [Theory]
    [InlineData(600, false)]
    [InlineData(601, true)]
    public void A_logged_body_is_cut_only_past_its_length(int length, bool cut)
    {
        var body = new string('b', length);
        var logged = BackendRequest.ForLog(body, []);
        Assert.Equal(cut ? body[..BackendRequest.LoggedBodyLength] + "…" : body, logged);
    }

    /// <summary>
    /// The text before the key's value is 19 characters plus the padding. With 560 the 36-character
    /// key spans 579 to 614, across a cut at 600; with 578 it starts at 597, so cutting first would
    /// leave "FAK" with no closing quote for the masking to find.
    /// </summary>
    [Theory]
    [InlineData(560)] // the cut falls inside the key's value
    [InlineData(578)] // the cut leaves only the key's first characters
    [InlineData(10)]  // the key well before the cut
    public void A_secret_is_masked_before_the_body_is_cut_for_the_log(int padding)
    {
        const string key = "FAKE-mediation-key-google-SECRETPART";
        var body = "{\"Pad\":\"" + new string('p', padding) + "\",\"AdKey\":\"" + key + "\"}";
        var logged = BackendRequest.ForLog(body, ["AdKey"]);
        Assert.DoesNotContain("FAKE-m", logged);
        Assert.DoesNotContain("SECRETPART", logged);
        // The extra one is the ellipsis added after a cut.
        Assert.True(logged.Length <= BackendRequest.LoggedBodyLength + 1);
    }

    [Fact]
    public async Task An_answer_over_the_size_cap_is_an_error_and_never_read()
    {
        var world = new KitWorld();
        var host = await BackendHost.StartAsync(new BackendOptions { DataDirectory = Path.Combine(world.DataPath, "backend") });
        await using (host)
        using (world)
        {
            SharedUtils.BackendBaseURL = host.BaseAddress;
            BackendRequest.MaxAnswerBytes = 20;
            string? answer = null;
            var done = false;
            IEnumerator Routine()
            {
                // The judge accepts everything, so a null answer can come from the size cap but
                // not from a rejection.
                yield return BackendRequest.Post("/wendra/fetchproject.php", ProjectForm(WendraSettings.GetSignature()), RequestLogs.Wendra,
                    _ => false, _ => { }, body => answer = body);
                done = true;
            }
            try
            {
                new GameObject("Runner").AddComponent<Runner>().Run(Routine());
                Assert.True(world.Host.RunUntil(() => done, 600));
            }
            finally
            {
                // The cap is static and would otherwise stay at 20 bytes for later tests.
                BackendRequest.MaxAnswerBytes = 256 * 1024;
            }
            Assert.Null(answer);
            Assert.Contains(world.Infos, l => l.StartsWith("Wendra: Answer too large: more than 20 bytes", StringComparison.Ordinal));
        }
    }
}
