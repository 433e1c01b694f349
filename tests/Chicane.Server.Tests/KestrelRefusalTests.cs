/*
 * Writes hand-made HTTP requests to the server's port over a plain TCP socket, because HttpClient
 * would not send most of these malformed ones. Request assembles the bytes, Send writes them and
 * collects the answer, and Complete tells Send when the answer has fully arrived. The theory
 * expects bare refusals with an empty body, while the other test sends sound headers with a broken
 * body and expects the JSON error.
 */
using System.Net.Sockets;
using System.Text;

namespace Chicane.Server.Tests;

/// <summary>
/// Requests that Kestrel refuses while reading the request line and headers, before any of the
/// server's code runs. These are the refusals without a JSON body, and exactly the ones the
/// backend page lists as such; everything else carries {"error": code}.
/// </summary>
public sealed class KestrelRefusalTests : IAsyncLifetime
{
    private ServerHost server = null!;

    public async Task InitializeAsync() => server = await ServerHost.StartUnlimitedAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// The oversized rows go clearly past their limits: 40,000 header bytes against 32,768, and a
    /// query of 9,000 characters against 8,192. Each row changes one thing in an otherwise plain
    /// request, so its status can be traced to that fault.
    /// </summary>
    public static TheoryData<string, byte[], int> Refusals => new()
    {
        { "header bytes that are not UTF-8", Request("GET /health HTTP/1.1\r\nHost: a\r\nX-Name: ", [0xFF, 0xFE], "\r\n\r\n"), 400 },
        { "headers over 32 KiB", Request("GET /health HTTP/1.1\r\nHost: a\r\nX-Big: " + new string('a', 40_000) + "\r\n\r\n"), 431 },
        { "a request line over 8 KiB", Request("GET /health?q=" + new string('a', 9000) + " HTTP/1.1\r\nHost: a\r\n\r\n"), 414 },
        { "a Content-Length that is not a number", Request("POST /api/login HTTP/1.1\r\nHost: a\r\nContent-Length: ten\r\n\r\n"), 400 },
        { "two different Content-Lengths", Request("POST /api/login HTTP/1.1\r\nHost: a\r\nContent-Length: 2\r\nContent-Length: 3\r\n\r\n{}"), 400 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Refusals_made_while_reading_the_headers_have_the_documented_status_and_no_body(string what, byte[] request, int status)
    {
        var response = await Send(request);

        // Split returns the whole text if there is no blank line, so a cut-off or empty answer
        // fails the status check below with its label and text shown.
        var head = response.Split("\r\n\r\n")[0];
        Assert.True(head.StartsWith($"HTTP/1.1 {status} ", StringComparison.Ordinal), what + ": " + head);
        // The empty body is checked through this header. Connection: close matters too, since
        // after a bad head the server cannot tell where a next request would begin.
        Assert.Contains("Content-Length: 0", head, StringComparison.Ordinal);
        Assert.Contains("Connection: close", head, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_request_that_reaches_the_server_is_refused_with_json_even_when_kestrel_would_allow_it()
    {
        // Well-formed at the HTTP level, wrong at the contract's: the server's own refusal, with a body.
        var response = await Send(Request("POST /api/login HTTP/1.1\r\nHost: a\r\nConnection: close\r\nContent-Type: application/json\r\nContent-Length: 1\r\n\r\n{"));

        Assert.StartsWith("HTTP/1.1 400 ", response, StringComparison.Ordinal);
        Assert.Contains("""{"error":"invalid_json"}""", response, StringComparison.Ordinal);
    }

    /// <summary>
    /// The raw bytes are spliced in separately because ASCII encoding would turn anything above
    /// 0x7F into a question mark, and 0xFF 0xFE would never reach the server.
    /// </summary>
    private static byte[] Request(string head, byte[]? raw = null, string tail = "") =>
        [.. Encoding.ASCII.GetBytes(head), .. raw ?? [], .. Encoding.ASCII.GetBytes(tail)];

    private async Task<string> Send(byte[] request)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(server.Client.BaseAddress!.Host, server.Client.BaseAddress.Port);
        var stream = tcp.GetStream();
        try
        {
            await stream.WriteAsync(request);
        }
        catch (IOException)
        {
            // Kestrel may answer and close before it has read everything sent.
        }
        // Everything received so far is kept and decoded again after each read, because the head
        // or body may be split anywhere between reads.
        using var reader = new MemoryStream();
        var buffer = new byte[8192];
        // One limit of ten seconds covers all the reads together. When it runs out, the
        // cancellation is not caught here and fails the test instead of hanging it.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        // A connection reset ends the reading like a normal close, and whatever arrived before it
        // is still returned for the assertions to judge.
        try
        {
            int read;
            while ((read = await stream.ReadAsync(buffer, timeout.Token)) > 0)
            {
                reader.Write(buffer, 0, read);
                var text = Encoding.ASCII.GetString(reader.ToArray());
                if (Complete(text))
                {
                    break;
                }
            }
        }
        catch (IOException)
        {
        }
        return Encoding.ASCII.GetString(reader.ToArray());
    }

    /// <summary>
    /// True once the blank line and at least Content-Length bytes after it are there. ASCII
    /// decoding gives one character per byte, so lengths in characters are lengths in bytes. With
    /// "Content-Length: 24" and 10 characters after the blank line the answer is false, and at 24
    /// it is true; with a length of 0 the head alone is enough.
    /// </summary>
    private static bool Complete(string text)
    {
        var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        if (end < 0)
        {
            return false;
        }
        var lengthLine = text[..end].Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
        // An answer without a Content-Length is never called complete, so Send then reads until
        // the server closes the connection.
        return lengthLine is not null && text.Length - end - 4 >= int.Parse(lengthLine["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
    }
}
