/*
 * Measures how many pipelined HTTP requests a server answers per second, how long the answers take
 * and how many are wrong. Run starts one thread per connection; each thread sends a whole batch,
 * then reads that many answers through its own ResponseReader before it sends the next. A thread
 * writes only to its own slot in the result arrays, and Run adds the slots up after joining the
 * threads, so the tallies need no lock. Answers are matched to expected bodies by their order in
 * the batch.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Funfair.Bench.Backend;

/// <summary>
/// A load generator on raw sockets: many connections, each keeping a window of pipelined requests in
/// flight, with a small HTTP/1.1 reader (Content-Length and chunked bodies). It spends far less per
/// request than the server, so the server is what runs out first.
/// </summary>
internal static class RawLoad
{
    /// <summary>
    /// Requests and Expected pair up by index: Expected[i] is the exact body that Requests[i] must
    /// bring back.
    /// </summary>
    public sealed record Target(string Name, byte[][] Requests, byte[][] Expected);

    /// <summary>
    /// P50 and P99 are in milliseconds, and NaN when nothing was measured. Wrong and Count cover
    /// the measured stretch, while AllocatedPerRequest is averaged over the warm-up answers too.
    /// </summary>
    public sealed record Result(double RequestsPerSecond, double P50, double P99, long Wrong, long Count, double AllocatedPerRequest);

    public static byte[] Get(string path) => Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n");

    public static byte[] PostForm(string path, string form) => Encoding.ASCII.GetBytes(
        $"POST {path} HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: {Encoding.UTF8.GetByteCount(form)}\r\n\r\n{form}");

    /// <summary>Runs <paramref name="target"/> for a warm-up and then a measured stretch; bounded in time.</summary>
    public static Result Run(IPEndPoint server, Target target, int connections, int pipeline, TimeSpan warmup, TimeSpan measured)
    {
        // Counts the whole process from before the warm-up, which is why the total is later
        // divided by answered, warm-up included, and not by counts.
        var allocatedBefore = GC.GetTotalAllocatedBytes();
        var stop = Stopwatch.StartNew();
        var measuring = warmup;
        var end = warmup + measured;
        var latencies = new List<double>[connections];
        var counts = new long[connections];
        var wrong = new long[connections];
        var answered = new long[connections];
        var threads = new Thread[connections];
        var failure = (Exception?)null;
        for (int c = 0; c < connections; c++)
        {
            // The lambda needs its own copy, because the c of a for loop is one variable shared by
            // the closures.
            int id = c;
            latencies[id] = new List<double>(1 << 16);
            threads[id] = new Thread(() =>
            {
                // An exception escaping a thread would end the process, so the first network
                // failure is kept here and Run throws it once the threads have finished.
                try { Connection(id); }
                catch (Exception e) when (e is SocketException or IOException) { Interlocked.CompareExchange(ref failure, e, null); }
            })
            { IsBackground = true };
        }
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        if (failure != null) throw new IOException($"load on {target.Name}: {failure.Message}", failure);

        var all = latencies.SelectMany(l => l).ToArray();
        Array.Sort(all);
        var allocated = GC.GetTotalAllocatedBytes() - allocatedBefore;
        var count = counts.Sum();
        return new Result(count / measured.TotalSeconds, Percentile(all, 0.50), Percentile(all, 0.99), wrong.Sum(), count,
            allocated / (double)Math.Max(1, answered.Sum()));

        void Connection(int id)
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            socket.Connect(server);
            var reader = new ResponseReader(socket);
            var batch = new MemoryStream();
            var sent = new int[pipeline];
            var next = id; // connections start at different requests, so the mix is spread from the start
            while (true)
            {
                var now = stop.Elapsed;
                if (now >= end) return;
                batch.SetLength(0);
                for (int i = 0; i < pipeline; i++)
                {
                    // With 3 requests, connection 4 begins at 4 % 3 = 1, then sends 2, then 0.
                    var r = next++ % target.Requests.Length;
                    sent[i] = r;
                    batch.Write(target.Requests[r]);
                }
                var started = Stopwatch.GetTimestamp();
                // GetBuffer returns the whole backing array, which can be longer than the batch,
                // so it is cut to Length.
                socket.Send(batch.GetBuffer().AsSpan(0, (int)batch.Length));
                // Decided once per batch, by its start time: a batch begun just before the end
                // still counts in full, one begun in the warm-up not at all.
                var inWindow = now >= measuring;
                for (int i = 0; i < pipeline; i++)
                {
                    var (status, body) = reader.Next();
                    answered[id]++;
                    if (!inWindow) continue;
                    // Timed from the sending of the batch, so a later answer includes the wait for
                    // those ahead of it.
                    latencies[id].Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                    counts[id]++;
                    if (status != 200 || !body.AsSpan().SequenceEqual(target.Expected[sent[i]])) wrong[id]++;
                }
            }
        }
    }

    /// <summary>
    /// Nearest-rank percentile of an ascending array: 5 samples at 0.50 give ceil(2.5) - 1 = index
    /// 2, the middle one.
    /// </summary>
    static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    /// <summary>Reads responses one after another from a connection; the body span lives until the next call.</summary>
    sealed class ResponseReader(Socket socket)
    {
        byte[] buffer = new byte[1 << 16];
        /// <summary>
        /// Unread bytes lie from start up to, but not including, end. Read may move them to the
        /// front, so an index taken before a Read has to be adjusted.
        /// </summary>
        int start, end;
        readonly MemoryStream chunked = new();

        public (int Status, ArraySegment<byte> Body) Next()
        {
            var headerEnd = Find("\r\n\r\n"u8);
            var head = buffer.AsSpan(start, headerEnd - start);
            // In "HTTP/1.1 200" the three status digits stand at offsets 9 to 11.
            var status = (head[9] - '0') * 100 + (head[10] - '0') * 10 + (head[11] - '0');
            var length = -1;
            var isChunked = false;
            foreach (var line in Encoding.ASCII.GetString(head).Split("\r\n"))
            {
                if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(line.AsSpan(15).Trim());
                else if (line.StartsWith("Transfer-Encoding:", StringComparison.OrdinalIgnoreCase) && line.Contains("chunked", StringComparison.OrdinalIgnoreCase)) isChunked = true;
            }
            start = headerEnd + 4;
            if (!isChunked)
            {
                length = Math.Max(0, length);
                Fill(length);
                // Taken only after Fill, which may shift the bytes or replace the array.
                var body = new ArraySegment<byte>(buffer, start, length);
                start += length;
                return (status, body);
            }
            chunked.SetLength(0);
            while (true)
            {
                var lineEnd = Find("\r\n"u8);
                // Chunk sizes are hexadecimal and may carry an extension after a semicolon: "1a;x"
                // gives 26.
                var size = int.Parse(Encoding.ASCII.GetString(buffer, start, lineEnd - start).Split(';')[0], System.Globalization.NumberStyles.HexNumber);
                start = lineEnd + 2;
                // The 2 extra bytes are the line break after the chunk's data; after the closing
                // zero chunk they are the final blank line.
                Fill(size + 2);
                chunked.Write(buffer, start, size);
                start += size + 2;
                if (size == 0) return (status, new ArraySegment<byte>(chunked.GetBuffer(), 0, (int)chunked.Length));
            }
        }

        /// <summary>Index of <paramref name="marker"/> at or after <see cref="start"/>, reading more as needed.</summary>
        int Find(ReadOnlySpan<byte> marker)
        {
            var from = start;
            while (true)
            {
                var at = buffer.AsSpan(from, end - from).IndexOf(marker);
                if (at >= 0) return from + at;
                // Backs up far enough to catch a marker split between two reads: with a 4-byte
                // marker and end at 100, the search resumes at 97.
                from = Math.Max(start, end - marker.Length + 1);
                var shift = start;
                Read();
                from -= shift - start;
            }
        }

        void Fill(int bytes)
        {
            while (end - start < bytes) Read();
        }

        /// <summary>Moves what is unread to the front (growing the buffer when full) and reads more.</summary>
        void Read()
        {
            if (start > 0)
            {
                Buffer.BlockCopy(buffer, start, buffer, 0, end - start);
                end -= start;
                start = 0;
            }
            // After the move, end reaches the array's length only if the whole buffer is unread.
            // Without new room, Receive would get a zero-length space, and its 0 would pass for a
            // closed connection.
            if (end == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
            var n = socket.Receive(buffer, end, buffer.Length - end, SocketFlags.None);
            if (n == 0) throw new IOException("the server closed the connection");
            end += n;
        }
    }
}
