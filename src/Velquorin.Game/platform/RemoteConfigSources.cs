using System.Net;
using System.Net.Http.Headers;
using Velquorin.Engine.Device;

namespace Velquorin.Game.Platform;

/// <summary>What reading a remote configuration source gave.</summary>
public sealed record SourceRead
{
    public static SourceRead Unchanged { get; } = new() { IsUnchanged = true };

    /// <summary><see cref="Unchanged"/> as a finished read: made once, since a source that has not changed answers it every few seconds.</summary>
    public static Task<SourceRead> UnchangedRead { get; } = Task.FromResult(Unchanged);

    public bool IsUnchanged { get; private init; }

    public IReadOnlyDictionary<string, string>? Values { get; private init; }

    /// <summary>What is wrong, when the read failed.</summary>
    public string? Failure { get; private init; }

    /// <summary>The read failed on what the source gave (rather than on reaching it).</summary>
    public bool IsMalformed { get; private init; }

    public static SourceRead Document(IReadOnlyDictionary<string, string> values) => new() { Values = values };

    public static SourceRead Failed(string why) => new() { Failure = why };

    public static SourceRead Malformed(string why) => new() { Failure = why, IsMalformed = true };
}

/// <summary>Where the remote document comes from.</summary>
public interface IRemoteConfigSource
{
    /// <summary>The source as a warning names it (no credentials, no query).</summary>
    string Description { get; }

    /// <summary>
    /// Reads the document. With <paramref name="ifChanged"/>, a source that can tell answers
    /// <see cref="SourceRead.Unchanged"/> when the document is the one it gave last time.
    /// </summary>
    Task<SourceRead> ReadAsync(bool ifChanged, CancellationToken cancel);
}

/// <summary>A fixed document (the values shipped with the game): after its first read, it can always tell it has not changed.</summary>
public sealed class FixedSource(string description, IReadOnlyDictionary<string, string> values) : IRemoteConfigSource
{
    private volatile bool _given;

    public string Description { get; } = description;

    public Task<SourceRead> ReadAsync(bool ifChanged, CancellationToken cancel)
    {
        if (ifChanged && _given) return SourceRead.UnchangedRead;
        _given = true;
        return Task.FromResult(SourceRead.Document(values));
    }
}

/// <summary>
/// A document in a file; a change is told by its content. The file is read into a buffer kept
/// from one read to the next, so a look at a file that has not changed makes nothing but the
/// file's handle; only a changed document is copied out and parsed.
/// </summary>
public sealed class FileSource : IRemoteConfigSource
{
    private readonly string _path;
    private byte[] _buffer = [];
    private byte[]? _last;

    public FileSource(string path) => _path = path;

    public string Description => _path;

    public bool Exists => File.Exists(_path);

    public Task<SourceRead> ReadAsync(bool ifChanged, CancellationToken cancel)
    {
        int length;
        try
        {
            using var file = File.OpenHandle(_path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var size = RandomAccess.GetLength(file);
            if (size > RemoteConfigDocument.MaximumBytes)
                return Task.FromResult(SourceRead.Malformed($"the document is larger than {RemoteConfigDocument.MaximumBytes / 1024} KiB"));
            length = (int)size;
            if (_buffer.Length < length) _buffer = new byte[length];
            ReadExactly(file, _buffer.AsSpan(0, length));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Task.FromResult(SourceRead.Failed($"it cannot be read ({e.Message})"));
        }
        var bytes = _buffer.AsSpan(0, length);
        if (ifChanged && _last is not null && bytes.SequenceEqual(_last)) return SourceRead.UnchangedRead;
        var document = bytes.ToArray();
        if (!RemoteConfigDocument.TryParse(document, out var values, out var error)) return Task.FromResult(SourceRead.Malformed(error));
        _last = document;
        return Task.FromResult(SourceRead.Document(values));
    }

    /// <summary>Fills <paramref name="into"/> from the file's start; a file cut short while it is read cannot be read.</summary>
    private static void ReadExactly(Microsoft.Win32.SafeHandles.SafeFileHandle file, Span<byte> into)
    {
        var offset = 0;
        while (offset < into.Length)
        {
            var read = RandomAccess.Read(file, into[offset..], offset);
            if (read == 0) throw new EndOfStreamException();
            offset += read;
        }
    }
}

/// <summary>
/// A document served over http or https. Each read is one GET with a time-out and a size
/// limit; the validators the server sent (ETag, Last-Modified) make later reads conditional, so
/// an unchanged document costs a 304 and no parsing. Nothing fetched is ever run.
/// </summary>
public sealed class HttpSource : IRemoteConfigSource, IDisposable
{
    private readonly Uri _uri;
    private readonly HttpClient _client;
    private readonly TimeSpan _timeout;
    private string? _etag;
    private DateTimeOffset? _lastModified;
    private bool _haveDocument;

    public HttpSource(Uri uri, TimeSpan timeout)
    {
        _uri = uri;
        _timeout = timeout;
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 3,
            ConnectTimeout = timeout,
            AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
            MaxResponseHeadersLength = 64,
        };
        _client = new HttpClient(handler)
        {
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = RemoteConfigDocument.MaximumBytes,
        };
        Description = Describe(uri);
    }

    public string Description { get; }

    /// <summary>The address without user information or query, safe to write to a log.</summary>
    public static string Describe(Uri uri) => $"{uri.Scheme}://{uri.Authority}{uri.AbsolutePath}";

    /// <summary>An http or https address with a host and no user information; otherwise false and why.</summary>
    public static bool TryParseAddress(string? text, out Uri? uri, out string reason)
    {
        uri = null;
        if (!UrlPolicy.IsAllowed(text, out var address, out reason)) return false;
        var parsed = new Uri(address);
        if (parsed.UserInfo.Length > 0)
        {
            reason = "the address must not carry a user name or password";
            return false;
        }
        uri = parsed;
        return true;
    }

    public async Task<SourceRead> ReadAsync(bool ifChanged, CancellationToken cancel)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(_timeout);
        using var request = new HttpRequestMessage(HttpMethod.Get, _uri);
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        if (ifChanged && _haveDocument)
        {
            if (_etag is not null && EntityTagHeaderValue.TryParse(_etag, out var tag)) request.Headers.IfNoneMatch.Add(tag);
            else if (_lastModified is { } modified) request.Headers.IfModifiedSince = modified;
        }
        try
        {
            using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.NotModified && _haveDocument) return SourceRead.Unchanged;
            if (!response.IsSuccessStatusCode)
                return SourceRead.Failed($"the server answered {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd());
            if (response.Content.Headers.ContentLength > RemoteConfigDocument.MaximumBytes)
                return SourceRead.Malformed($"the document is larger than {RemoteConfigDocument.MaximumBytes / 1024} KiB");

            var body = await ReadCapped(response.Content, timeout.Token).ConfigureAwait(false);
            if (body is null) return SourceRead.Malformed($"the document is larger than {RemoteConfigDocument.MaximumBytes / 1024} KiB");
            if (!RemoteConfigDocument.TryParse(body, out var values, out var error)) return SourceRead.Malformed(error);

            _etag = response.Headers.ETag?.ToString();
            _lastModified = response.Content.Headers.LastModified;
            _haveDocument = true;
            return SourceRead.Document(values);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return SourceRead.Failed($"no answer within {_timeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException e)
        {
            return SourceRead.Failed($"the server cannot be reached ({e.Message})");
        }
        catch (IOException e)
        {
            return SourceRead.Failed($"the connection failed ({e.Message})");
        }
    }

    private static async Task<byte[]?> ReadCapped(HttpContent content, CancellationToken cancel)
    {
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > RemoteConfigDocument.MaximumBytes) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    public void Dispose() => _client.Dispose();
}
