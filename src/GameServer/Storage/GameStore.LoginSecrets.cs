namespace TwinTiles.GameServer.Storage;

// The digests of the platforms' login secrets, one per platform id.
public sealed partial class GameStore
{
    public string? GetLoginSecretDigest(string platformId) =>
        One("SELECT digest FROM login_secrets WHERE platform_id = @p", r => r.GetString(0), ("@p", platformId));

    /// <summary>Keeps the digest of a platform id, in place of any kept before.</summary>
    public void SaveLoginSecretDigest(string platformId, string digest, long nowMs) =>
        Exec("INSERT INTO login_secrets (platform_id, digest, created_ms) VALUES (@p, @d, @t) "
             + "ON CONFLICT (platform_id) DO UPDATE SET digest = excluded.digest, created_ms = excluded.created_ms",
            ("@p", platformId), ("@d", digest), ("@t", nowMs));

    public void DeleteLoginSecretDigest(string platformId) =>
        Exec("DELETE FROM login_secrets WHERE platform_id = @p", ("@p", platformId));
}
