/*
 * Answers each Get with an operation already completed as a network error, so nothing waits.
 */
using Chromavelle.Engine.Platform;

namespace Chromavelle.Engine.Tests.UI;

internal sealed class FakeHttpClient : IHttpClient
{
    public HttpOperation Get(string url)
    {
        var op = new HttpOperation(url);
        op.Complete(HttpResult.NetworkError, 0, null, "offline");
        return op;
    }
}
