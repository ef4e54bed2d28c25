using System.Net;
using System.Net.Http.Headers;
using Velquorin.Engine.Device;

namespace Velquorin.Game.Platform;

/// <summary>What reading a remote configuration source gave.</summary>
public sealed record SourceRead
{
    public static SourceRead Unchanged { get; } = new() { IsUnchanged = true };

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

/// <summary>A fixed document (the values shipped with the game).</summary>
public sealed class FixedSource(string description, IReadOnlyDictionary<string, string> values) : IRemoteConfigSource
{
    public string Description { get; } = description;

    public Task<SourceRead> ReadAsync(bool ifChanged, CancellationToken cancel) => Task.FromResult(SourceRead.Document(values));
}

/// <summary>A document in a file; a change is told by its content.</summary>
public sealed class FileSource : IRemoteConfigSource
{
    private readonly string _path;
    private byte[]? _last;

    public FileSource(string path) => _path = path;

    public string Description => _path;

    public bool Exists => File.Exists(_path);

    public Task<SourceRead> ReadAsync(bool ifChanged, CancellationToken cancel)
    {
        byte[] bytes;
        try
        {
            using var file = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (file.Length > RemoteConfigDocument.MaximumBytes)
                return Task.FromResult(SourceRead.Malformed($"the document is larger than {RemoteConfigDocument.MaximumBytes / 1024} KiB"));
            bytes = new byte[file.Length];
            file.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Task.FromResult(SourceRead.Failed($"it cannot be read ({e.Message})"));
        }
        if (ifChanged && _last is not null && bytes.AsSpan().SequenceEqual(_last)) return Task.FromResult(SourceRead.Unchanged);
        if (!RemoteConfigDocument.TryParse(bytes, out var values, out var error)) return Task.FromResult(SourceRead.Malformed(error));
        _last = bytes;
        return Task.FromResult(SourceRead.Document(values));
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
