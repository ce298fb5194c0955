namespace TwinTiles.GameServer.Storage;

// The digests of the platforms' login secrets, one per platform id.
public sealed partial class GameStore
{
    public string? GetLoginSecretDigest(string platformId) =>
        One("SELECT digest FROM login_secrets WHERE platform_id = @p", r => r.GetString(0), ("@p", platformId));

    public void SaveLoginSecretDigest(string platformId, string digest, long nowMs) =>
        Exec("INSERT INTO login_secrets (platform_id, digest, created_ms) VALUES (@p, @d, @t)", ("@p", platformId), ("@d", digest), ("@t", nowMs));
}
