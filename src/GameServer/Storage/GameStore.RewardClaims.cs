namespace TwinTiles.GameServer.Storage;

/// <summary>A one-time reward taken: its key within its kind and when.</summary>
public sealed record RewardClaimRow(long Key, long ClaimedMs);

// The one-time rewards of the older reward calls.
public sealed partial class GameStore
{
    public IReadOnlyList<RewardClaimRow> GetRewardClaims(long userId, string kind) =>
        Many("SELECT claim_key, claimed_ms FROM reward_claims WHERE user_id = @u AND kind = @k ORDER BY claim_key",
            r => new RewardClaimRow(r.GetInt64(0), r.GetInt64(1)), ("@u", userId), ("@k", kind));

    public bool HasRewardClaim(long userId, string kind, long key) =>
        One("SELECT 1 FROM reward_claims WHERE user_id = @u AND kind = @k AND claim_key = @c", r => true, ("@u", userId), ("@k", kind), ("@c", key));

    /// <summary>Records a claim; false when it was taken before.</summary>
    public bool InsertRewardClaim(long userId, string kind, long key, long nowMs) =>
        Exec("INSERT INTO reward_claims (user_id, kind, claim_key, claimed_ms) VALUES (@u, @k, @c, @n) ON CONFLICT (user_id, kind, claim_key) DO NOTHING",
            ("@u", userId), ("@k", kind), ("@c", key), ("@n", nowMs)) == 1;

    public void DeleteRewardClaims(long userId, string kind) =>
        Exec("DELETE FROM reward_claims WHERE user_id = @u AND kind = @k", ("@u", userId), ("@k", kind));
}
