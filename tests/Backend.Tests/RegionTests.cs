/*
 * Checks that /getconfig/pubvendors answers by the region set on a running host, with a body for
 * two of the settings and a bare 503 check for the third.
 */
using System.Net;

namespace Funfair.Backend.Tests;

public sealed class RegionTests
{
    [Theory]
    [InlineData(RegionAnswer.Eea, HttpStatusCode.OK, """{"is_request_in_eea_or_unknown":true}""")]
    [InlineData(RegionAnswer.NotEea, HttpStatusCode.OK, """{"is_request_in_eea_or_unknown":false}""")]
    [InlineData(RegionAnswer.Fail, HttpStatusCode.ServiceUnavailable, null)]
    public async Task Region_check_answers_as_configured_and_follows_a_change(RegionAnswer region, HttpStatusCode status, string? body)
    {
        using var catalogue = new TestCatalogue();
        await using var backend = await RunningBackend.StartAsync(catalogue.Root, RegionAnswer.NotEea);
        // The host started as NotEea, so the other two cases pass only if a change applies without
        // a restart.
        backend.Host.Region = region;

        using var answer = await backend.GetAsync("/getconfig/pubvendors");

        Assert.Equal(status, answer.StatusCode);
        if (body is not null) Assert.Equal(body, await answer.Content.ReadAsStringAsync());
    }
}
