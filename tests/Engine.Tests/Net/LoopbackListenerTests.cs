/*
 * Checks both ends of the retry loop in LoopbackListener.Start by choosing the ports it is
 * offered. A TcpListener that holds its port for the whole test plays the other process, so the
 * collision happens on every run and not by chance. One test lets free ports follow the taken ones
 * and sends a real request to the result; the other offers nothing but the taken port.
 */
using System.Net;
using System.Net.Sockets;

namespace Funfair.Engine.Tests.Net;

/// <summary>The test servers' listener: a port taken between its probe and the bind is passed over.</summary>
public sealed class LoopbackListenerTests
{
    [Fact]
    public async Task A_port_taken_after_its_probe_is_passed_over_for_another()
    {
        // Taken by "another process" between the probe and the bind.
        var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        try
        {
            var busy = ((IPEndPoint)taken.LocalEndpoint).Port;
            // Two of the five attempts go to the taken port; the third falls through to FreePort.
            var offered = new Queue<int>([busy, busy]);

            using var listener = LoopbackListener.Start(out var baseUrl, () => offered.Count > 0 ? offered.Dequeue() : LoopbackListener.FreePort());

            Assert.Empty(offered);
            Assert.True(listener.IsListening);
            Assert.DoesNotContain($":{busy}/", baseUrl, StringComparison.Ordinal);
            // Started before the request, because GetAsync returns only once this has closed the
            // response. A response closed untouched has status 200.
            var answer = listener.GetContextAsync().ContinueWith(t => t.Result.Response.Close(), TaskScheduler.Default);
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(baseUrl)).StatusCode);
            await answer;
        }
        finally
        {
            taken.Stop();
        }
    }

    [Fact]
    public void When_every_port_tried_is_taken_the_start_fails()
    {
        var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        try
        {
            var busy = ((IPEndPoint)taken.LocalEndpoint).Port;
            var tries = 0;
            Assert.Throws<HttpListenerException>(() => LoopbackListener.Start(out _, () => { tries++; return busy; }));
            // Failures 1 to 4 are caught and retried; the fifth no longer passes the filter and
            // reaches the caller.
            Assert.Equal(LoopbackListener.Attempts, tries);
        }
        finally
        {
            taken.Stop();
        }
    }
}
