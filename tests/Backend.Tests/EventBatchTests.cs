/*
 * Checks, without a server or a database, how a posted body becomes an EventBatch and how event
 * ids are read by EventMeaning. Batch wraps event texts in an otherwise valid body, so that a test
 * can spoil one thing at a time. Parse returns a batch and a fault, and the tests expect one of
 * them to be null. The current time is handed to Parse as a fixed value, so the age limits give
 * the same result on any day.
 */
using System.Text;
using Funfair.Backend.Events;

namespace Funfair.Backend.Tests;

public sealed class EventBatchTests
{
    /// <summary>
    /// All event times in these tests are chosen relative to this noon in UTC.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2026, 12, 25, 12, 0, 0, TimeSpan.Zero);
    private const string Id = "0f8fad5b-d9cb-469f-a165-70867728950e";

    /// <summary>
    /// With two dollar signs only doubled braces are placeholders, so single ones stay JSON. Values
    /// go in unescaped, so callers must pass text that already fits inside a JSON string.
    /// </summary>
    private static string Batch(string events, string batchId = Id, string clientId = "client-1") =>
        $$"""{"batchId":"{{batchId}}","clientId":"{{clientId}}","events":[{{events}}]}""";

    /// <summary>
    /// Valid as it stands: an hour before Now, and without a status, which a design event must not
    /// have.
    /// </summary>
    private const string Design = """{"category":"design","id":"NorvaneAds:Displayed:Google:ICON:App","at":"2026-12-25T11:00:00Z"}""";

    [Fact]
    public void A_batch_of_both_kinds_is_read_with_its_times_in_utc()
    {
        // The second time has an offset of one hour: 12:30+01:00 is 11:30 in UTC, half an hour
        // before Now.
        var json = Batch(Design + """,{"category":"progression","status":"Complete","id":"4","at":"2026-12-25T12:30:00+01:00"}""");
        var (batch, fault) = EventBatch.Parse(Encoding.UTF8.GetBytes(json), Now);

        Assert.Null(fault);
        Assert.Equal(Guid.Parse(Id), batch!.BatchId);
        Assert.Equal("client-1", batch.ClientId);
        Assert.Equal(2, batch.Events.Count);
        Assert.Null(batch.Events[0].Status);
        Assert.Equal(new DateTimeOffset(2026, 12, 25, 11, 30, 0, TimeSpan.Zero), batch.Events[1].At);
        // Equality of DateTimeOffset compares instants only, so the check above would pass with
        // +01:00 too; the offset needs its own check.
        Assert.Equal(TimeSpan.Zero, batch.Events[1].At.Offset);
    }

    /// <summary>
    /// Pairs of a body and a piece of the expected message. Indexes in messages count from 0, so a
    /// fault in the second event is named events[1]. Of the last two rows, one is 35 days before
    /// Now and the other two hours after it.
    /// </summary>
    public static TheoryData<string, string> Faults() => new()
    {
        { "[1,2]", "not a JSON object" },
        { "{\"batchId\":", "not JSON" },
        { Batch(Design, batchId: "42"), "batchId" },
        { Batch(Design, batchId: "00000000-0000-0000-0000-000000000000"), "batchId" },
        { Batch(Design, clientId: ""), "clientId" },
        { Batch(Design, clientId: "a b"), "clientId" },
        { Batch(Design, clientId: new string('a', 65)), "clientId" },
        { Batch(""), "1 to 1000 events" },
        { Batch(string.Join(',', Enumerable.Repeat(Design, 1001))), "1 to 1000 events" },
        { Batch("""{"category":"purchase","id":"x","at":"2026-12-25T11:00:00Z"}"""), "events[0]\": \"category\"" },
        { Batch(Design + """,{"category":"progression","id":"4","at":"2026-12-25T11:00:00Z"}"""), "events[1]\": \"status\"" },
        { Batch("""{"category":"design","status":"Start","id":"x","at":"2026-12-25T11:00:00Z"}"""), "\"status\"" },
        { Batch("""{"category":"progression","status":"Won","id":"4","at":"2026-12-25T11:00:00Z"}"""), "\"status\"" },
        { Batch("""{"category":"design","id":"","at":"2026-12-25T11:00:00Z"}"""), "\"id\"" },
        { Batch($$"""{"category":"design","id":"{{new string('x', 201)}}","at":"2026-12-25T11:00:00Z"}"""), "\"id\"" },
        { Batch("""{"category":"design","id":"a\u0007b","at":"2026-12-25T11:00:00Z"}"""), "\"id\"" },
        { Batch("""{"category":"design","id":"x"}"""), "\"at\" must be" },
        { Batch("""{"category":"design","id":"x","at":"yesterday"}"""), "\"at\" must be" },
        { Batch("""{"category":"design","id":"x","at":"2026-11-20T11:00:00Z"}"""), "month old or in the future" },
        { Batch("""{"category":"design","id":"x","at":"2026-12-25T14:00:00Z"}"""), "month old or in the future" },
    };

    /// <summary>
    /// One bad event is enough to refuse the whole batch: no partial batch comes back with the
    /// fault.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_batch_is_refused_naming_the_member(string json, string expected)
    {
        var (batch, fault) = EventBatch.Parse(Encoding.UTF8.GetBytes(json), Now);
        Assert.Null(batch);
        Assert.Contains(expected, fault);
    }

    [Fact]
    public void A_body_over_the_cap_is_refused_before_it_is_parsed()
    {
        // The array holds only zero bytes, which are not JSON either, so a message with "over"
        // shows that the size was checked first.
        var (batch, fault) = EventBatch.Parse(new byte[EventBatch.MaxBodyBytes + 1], Now);
        Assert.Null(batch);
        Assert.Contains("over", fault);
    }

    /// <summary>
    /// A null for clicked means that the id has no cross-promotion meaning. Everything after the
    /// fourth colon is the name, so "Tea: the game" keeps its own colon, while an empty name gives
    /// no meaning.
    /// </summary>
    [Theory]
    [InlineData("NorvaneAds:Displayed:Google:ICON:App", false, "Google", "ICON", "App")]
    [InlineData("NorvaneAds:Clicked:Amazon:INTERSTITIAL:Tea: the game", true, "Amazon", "INTERSTITIAL", "Tea: the game")]
    [InlineData("NorvaneAds:Displayed:Google:ICON:", null, null, null, null)]
    [InlineData("NorvaneAds:Displayed:Google", null, null, null, null)]
    [InlineData("Store:Bought:Hat", null, null, null, null)]
    public void Cross_promotion_ids_give_kind_platform_and_the_whole_name(string id, bool? clicked, string? platform, string? adType, string? app)
    {
        var meaning = EventMeaning.CrossPromo(id);
        if (clicked is null) { Assert.Null(meaning); return; }
        Assert.Equal((clicked.Value, platform!, adType!, app!), meaning);
    }

    /// <summary>
    /// A level is a positive number, alone or after "GamePlay:"; zero, negative numbers and a bare
    /// scene name give null.
    /// </summary>
    [Theory]
    [InlineData("4", 4)]
    [InlineData("GamePlay:3", 3)]
    [InlineData("GamePlay", null)]
    [InlineData("-2", null)]
    [InlineData("0", null)]
    public void Progression_names_give_their_level(string id, int? level) => Assert.Equal(level, EventMeaning.Level(id));
}
