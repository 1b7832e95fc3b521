/*
 * Sends requests on unchanged and, for those whose path starts with /v1/subscribe/, wraps the
 * response body so that its disposal is noticed. SendAsync raises the shared count when it hands
 * out such a body, and the Watched stream lowers it again through a callback. Open can be read
 * from another thread meanwhile.
 */
namespace Turnuva.Cloud.Tests.Support;

/// <summary>Passes requests to the service and counts the subscription streams the client holds open.</summary>
public sealed class StreamCounter() : DelegatingHandler(new SocketsHttpHandler())
{
    private int _open;

    public int Open => Volatile.Read(ref _open);

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var response = await base.SendAsync(request, cancellationToken);
        if (!request.RequestUri!.AbsolutePath.StartsWith("/v1/subscribe/", StringComparison.Ordinal)) return response;
        var inner = response.Content;
        var content = new StreamContent(new Watched(await inner.ReadAsStreamAsync(cancellationToken), () => Interlocked.Decrement(ref _open)));
        // The new content starts without the service's headers, so they are copied; otherwise the
        // client would lose the Content-Type, for one.
        foreach (var header in inner.Headers) content.Headers.TryAddWithoutValidation(header.Key, header.Value);
        // Counted only once the body has been wrapped, so a request that fails earlier leaves the
        // count alone.
        Interlocked.Increment(ref _open);
        response.Content = content;
        return response;
    }

    private sealed class Watched(Stream inner, Action closed) : Stream
    {
        private int _closed;

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);
        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) => inner.ReadAsync(buffer, cancellationToken);
        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) => inner.ReadAsync(buffer, offset, count, cancellationToken);
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            // The exchange lets only the first disposal through: a stream closed twice still
            // lowers the count by one, not two.
            if (disposing && Interlocked.Exchange(ref _closed, 1) == 0)
            {
                inner.Dispose();
                closed();
            }
            base.Dispose(disposing);
        }
    }
}
