using Amazon.Runtime;
using Lumetta.Engine.Diagnostics;

namespace Lumetta.Services.ObjectStore;

/// <summary>
/// Anonymous AWS credentials of a Cognito identity pool. The identity id is asked for once per installation
/// and kept; the temporary credentials are fetched on first use and again shortly before they expire (five
/// minutes before, or after three quarters of their life when they live shorter than twenty minutes).
/// An identity the pool no longer knows is forgotten and a new one is asked for.
/// </summary>
public sealed class CognitoCredentials : AWSCredentials
{
    public static readonly TimeSpan RefreshMargin = TimeSpan.FromMinutes(5);

    private readonly CognitoIdentityClient _client;
    private readonly IIdentityIdStore _identityStore;
    private readonly Func<DateTime> _utcNow;
    private readonly SemaphoreSlim _gate = new(1, 1);
    private ImmutableCredentials? _current;
    private DateTime _refreshAtUtc;

    public CognitoCredentials(CognitoIdentityClient client, string identityPoolId, IIdentityIdStore identityStore, Func<DateTime>? utcNow = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(identityPoolId);
        _client = client;
        IdentityPoolId = identityPoolId;
        _identityStore = identityStore;
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
    }

    public string IdentityPoolId { get; }

    /// <summary>The identity the credentials belong to, once known.</summary>
    public string? IdentityId { get; private set; }

    /// <summary>When the current credentials expire (UTC); default before the first fetch.</summary>
    public DateTime ExpirationUtc { get; private set; }

    /// <summary>How many times credentials were fetched from the service.</summary>
    public int RefreshCount { get; private set; }

    public override ImmutableCredentials GetCredentials() => GetCredentialsAsync().GetAwaiter().GetResult();

    public override async Task<ImmutableCredentials> GetCredentialsAsync()
    {
        if (_current is { } fresh && _utcNow() < _refreshAtUtc) return fresh;
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_current is { } current && _utcNow() < _refreshAtUtc) return current;
            return await RefreshAsync().ConfigureAwait(false);
        }
        finally
        {
            _gate.Release();
        }
    }

    private async Task<ImmutableCredentials> RefreshAsync()
    {
        var identityId = IdentityId ?? _identityStore.Load(IdentityPoolId);
        var known = identityId is not null;
        identityId ??= await NewIdentityAsync().ConfigureAwait(false);
        (ImmutableCredentials Credentials, DateTime ExpirationUtc) answer;
        try
        {
            answer = await _client.GetCredentialsForIdentityAsync(identityId).ConfigureAwait(false);
        }
        catch (CognitoIdentityException ex) when (known && ex.ErrorCode is "ResourceNotFoundException" or "NotAuthorizedException")
        {
            Log.Warning($"[CognitoCredentials] The kept identity is not accepted ({ex.ErrorCode}); asking for a new one.");
            _identityStore.Clear(IdentityPoolId);
            identityId = await NewIdentityAsync().ConfigureAwait(false);
            answer = await _client.GetCredentialsForIdentityAsync(identityId).ConfigureAwait(false);
        }
        IdentityId = identityId;
        var now = _utcNow();
        var life = answer.ExpirationUtc - now;
        var margin = life < RefreshMargin * 4 ? life / 4 : RefreshMargin;
        _refreshAtUtc = answer.ExpirationUtc - (margin < TimeSpan.Zero ? TimeSpan.Zero : margin);
        ExpirationUtc = answer.ExpirationUtc;
        _current = answer.Credentials;
        RefreshCount++;
        return answer.Credentials;
    }

    private async Task<string> NewIdentityAsync()
    {
        var id = await _client.GetIdAsync(IdentityPoolId).ConfigureAwait(false);
        _identityStore.Save(IdentityPoolId, id);
        return id;
    }
}
