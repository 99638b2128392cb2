namespace Tessera.Runtime.Update;

/// <summary>Fetches an update document and its ".sig", and hands on the bytes only when the signature vouches for them.</summary>
internal static class SignedDocument
{
    /// <summary>The address of the signature beside <paramref name="url"/>: ".sig" appended to the path, any query kept.</summary>
    public static string SignatureUrl(string url)
    {
        int query = url.IndexOf('?', StringComparison.Ordinal);
        return query < 0 ? url + UpdateSignature.SignatureSuffix : url[..query] + UpdateSignature.SignatureSuffix + url[query..];
    }

    /// <summary>
    /// Requests <paramref name="url"/>, then its signature, and checks it for <paramref name="name"/> against the release floor.
    /// <paramref name="accepted"/> gets the bytes and the signed line; <paramref name="failed"/> gets null for a network failure,
    /// or the refusal naming the file and the check. <paramref name="isCurrent"/> false drops the answers of a superseded run.
    /// </summary>
    public static void Fetch(string url, string name, Func<bool> isCurrent, Action<byte[], UpdateSignature.SignedLine> accepted, Action<UpdateFailure?> failed)
    {
        HttpDownload.Request(url, 5, document =>
        {
            if (!isCurrent())
            {
                return;
            }
            byte[] body = document.Data ?? [];
            HttpDownload.Request(SignatureUrl(url), 5, signature =>
            {
                if (!isCurrent())
                {
                    return;
                }
                var verifier = UpdateSignature.ForBuild();
                string? refusal = verifier.Check(name, body, signature.Data ?? [], ReleaseFloor.Current, out var line);
                if (refusal is not null)
                {
                    failed(new UpdateFailure(UpdateFailureKind.Refused, name, refusal));
                    return;
                }
                accepted(body, line!);
            }, () =>
            {
                if (isCurrent())
                {
                    failed(null);
                }
            }, null, HttpDownload.SignatureByteLimit);
        }, () =>
        {
            if (isCurrent())
            {
                failed(null);
            }
        }, null, HttpDownload.DocumentByteLimit);
    }

    /// <summary>Runs a retry at the start of the next frame, so a request that fails at once cannot recurse.</summary>
    public static void Retry(Func<bool> isCurrent, Action retry) =>
        Tessera.Runtime.Core.RuntimeHost.Current.Post(() =>
        {
            if (isCurrent())
            {
                retry();
            }
        });

    /// <summary>The last path segment of an address, without its query: the name a document is signed under.</summary>
    public static string NameOf(string url)
    {
        string path = url;
        int query = path.IndexOfAny(['?', '#']);
        if (query >= 0)
        {
            path = path[..query];
        }
        return path[(path.LastIndexOf('/') + 1)..];
    }
}
