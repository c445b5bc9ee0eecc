using System.Buffers;
using System.Net.Sockets;
using System.Text;

namespace Ringlet.Leaderboard.Bench;

/// <summary>
/// The benchmark's load client: one kept-alive HTTP/1.1 connection, requests written as prepared
/// bytes and answers read straight off the socket, so the client costs little beside the server it
/// measures (as a raw Redis client costs little beside Redis).
/// </summary>
internal sealed class BenchClient : IDisposable
{
    private readonly NetworkStream stream;
    private readonly string hostHeader;
    private readonly string authorization;
    private readonly byte[] buffer = new byte[64 * 1024];
    private int start, end;

    private BenchClient(Socket socket, string hostHeader, string token)
    {
        stream = new NetworkStream(socket, ownsSocket: true);
        this.hostHeader = hostHeader;
        authorization = token.Length == 0 ? "" : "Authorization: Bearer " + token + "\r\n";
    }

    public static async Task<BenchClient> ConnectAsync(Uri server, string token)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        await socket.ConnectAsync(server.Host, server.Port);
        return new BenchClient(socket, server.Host + ":" + server.Port, token);
    }

    /// <summary>Sends one request and reads its whole answer; gives its status and body.</summary>
    public async Task<(int Status, string Body)> SendAsync(string method, string path, string? json = null, string? token = null)
    {
        var request = new StringBuilder(256)
            .Append(method).Append(' ').Append('/').Append(path).Append(" HTTP/1.1\r\nHost: ").Append(hostHeader).Append("\r\n")
            .Append(token == null ? authorization : "Authorization: Bearer " + token + "\r\n");
        byte[] body = json == null ? Array.Empty<byte>() : Encoding.UTF8.GetBytes(json);
        if (json != null) request.Append("Content-Type: application/json\r\nContent-Length: ").Append(body.Length).Append("\r\n");
        request.Append("\r\n");
        byte[] head = Encoding.ASCII.GetBytes(request.ToString());
        byte[] whole = ArrayPool<byte>.Shared.Rent(head.Length + body.Length);
        head.CopyTo(whole, 0);
        body.CopyTo(whole, head.Length);
        await stream.WriteAsync(whole.AsMemory(0, head.Length + body.Length));
        ArrayPool<byte>.Shared.Return(whole);
        return await ReadAnswerAsync();
    }

    private async Task<(int Status, string Body)> ReadAnswerAsync()
    {
        string headers = await ReadLineBlockAsync();
        int status = int.Parse(headers.AsSpan(9, 3));
        int length = -1;
        bool chunked = false;
        foreach (string line in headers.Split("\r\n"))
        {
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(line.AsSpan(15).Trim());
            else if (line.StartsWith("Transfer-Encoding:", StringComparison.OrdinalIgnoreCase) && line.Contains("chunked", StringComparison.OrdinalIgnoreCase)) chunked = true;
        }
        if (!chunked) return (status, Encoding.UTF8.GetString(await ReadBytesAsync(Math.Max(0, length))));
        var text = new StringBuilder();
        while (true)
        {
            string sizeLine = await ReadLineAsync();
            int size = Convert.ToInt32(sizeLine.Split(';')[0].Trim(), 16);
            if (size == 0)
            {
                await ReadLineAsync();
                return (status, text.ToString());
            }
            text.Append(Encoding.UTF8.GetString(await ReadBytesAsync(size)));
            await ReadLineAsync();
        }
    }

    private async Task<string> ReadLineBlockAsync()
    {
        var block = new StringBuilder();
        while (true)
        {
            string line = await ReadLineAsync();
            if (line.Length == 0) return block.ToString();
            block.Append(line).Append("\r\n");
        }
    }

    private async Task<string> ReadLineAsync()
    {
        while (true)
        {
            int at = Array.IndexOf(buffer, (byte)'\n', start, end - start);
            if (at >= 0)
            {
                string line = Encoding.ASCII.GetString(buffer, start, at - start).TrimEnd('\r');
                start = at + 1;
                return line;
            }
            await FillAsync();
        }
    }

    private async Task<byte[]> ReadBytesAsync(int count)
    {
        var bytes = new byte[count];
        int have = 0;
        while (have < count)
        {
            if (start == end) await FillAsync();
            int take = Math.Min(count - have, end - start);
            Array.Copy(buffer, start, bytes, have, take);
            start += take;
            have += take;
        }
        return bytes;
    }

    private async Task FillAsync()
    {
        if (start > 0)
        {
            Array.Copy(buffer, start, buffer, 0, end - start);
            end -= start;
            start = 0;
        }
        if (end == buffer.Length) throw new InvalidDataException("an answer line longer than the buffer");
        int read = await stream.ReadAsync(buffer.AsMemory(end));
        if (read == 0) throw new IOException("the server closed the connection");
        end += read;
    }

    public void Dispose() => stream.Dispose();
}
