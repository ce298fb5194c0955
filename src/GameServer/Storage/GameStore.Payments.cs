namespace TwinTiles.GameServer.Storage;

/// <summary>
/// A purchase ticket: its real-clock issue time (the ticket's lifetime) and its game-clock one (the seasons of the
/// always-on offers; 0 for tickets issued before it was kept).
/// </summary>
public sealed record PaymentTicketRow(string Ticket, long UserId, int PaymentId, long GiftTargetId, long CreatedMs, long UsedMs, long GameMs);

public sealed record PaymentOrderRow(string OrderId, long UserId, int PaymentId, string ProductId, long Cash, long Price, string Reply, long CreatedMs);

// Purchase tickets and accepted store orders.
public sealed partial class GameStore
{
    public void InsertPaymentTicket(PaymentTicketRow t) =>
        Exec("INSERT INTO payment_tickets (ticket, user_id, payment_id, gift_target_id, created_ms, used_ms, game_ms) VALUES (@t, @u, @p, @g, @c, 0, @gm)",
            ("@t", t.Ticket), ("@u", t.UserId), ("@p", t.PaymentId), ("@g", t.GiftTargetId), ("@c", t.CreatedMs), ("@gm", t.GameMs));

    public PaymentTicketRow? GetPaymentTicket(string ticket) =>
        One("SELECT ticket, user_id, payment_id, gift_target_id, created_ms, used_ms, game_ms FROM payment_tickets WHERE ticket = @t",
            r => new PaymentTicketRow(r.GetString(0), r.GetInt64(1), r.GetInt32(2), r.GetInt64(3), r.GetInt64(4), r.GetInt64(5), r.GetInt64(6)), ("@t", ticket));

    /// <summary>Marks the ticket used; false when it was used already.</summary>
    public bool UsePaymentTicket(string ticket, long nowMs) =>
        Exec("UPDATE payment_tickets SET used_ms = @n WHERE ticket = @t AND used_ms = 0", ("@n", nowMs), ("@t", ticket)) == 1;

    /// <summary>Forgets unused tickets older than the time given.</summary>
    public int PruneUnusedTickets(long userId, long beforeMs) =>
        Exec("DELETE FROM payment_tickets WHERE user_id = @u AND used_ms = 0 AND created_ms < @b", ("@u", userId), ("@b", beforeMs));

    private const string OrderColumns = "order_id, user_id, payment_id, product_id, cash, price, reply, created_ms";

    private static PaymentOrderRow ReadOrder(System.Data.Common.DbDataReader r) =>
        new(r.GetString(0), r.GetInt64(1), r.GetInt32(2), r.GetString(3), r.GetInt64(4), r.GetInt64(5), r.GetString(6), r.GetInt64(7));

    public PaymentOrderRow? GetPaymentOrder(string orderId) =>
        One($"SELECT {OrderColumns} FROM payment_orders WHERE order_id = @o", ReadOrder, ("@o", orderId));

    public void InsertPaymentOrder(PaymentOrderRow o) =>
        Exec($"INSERT INTO payment_orders ({OrderColumns}) VALUES (@o, @u, @p, @pr, @c, @w, @r, @t)",
            ("@o", o.OrderId), ("@u", o.UserId), ("@p", o.PaymentId), ("@pr", o.ProductId), ("@c", o.Cash), ("@w", o.Price), ("@r", o.Reply), ("@t", o.CreatedMs));

    /// <summary>The player's orders that count in the statistics, oldest first.</summary>
    public IReadOnlyList<PaymentOrderRow> GetPaymentOrders(long userId) =>
        Many($"SELECT {OrderColumns} FROM payment_orders WHERE user_id = @u AND counted = 1 ORDER BY created_ms", ReadOrder, ("@u", userId));

    /// <summary>Takes the player's orders out of the statistics; the orders stay, so none is accepted twice.</summary>
    public void UncountPaymentOrders(long userId) =>
        Exec("UPDATE payment_orders SET counted = 0 WHERE user_id = @u", ("@u", userId));

    /// <summary>Moves the time of one of the player's own orders.</summary>
    public void SetPaymentOrderTime(long userId, string orderId, long createdMs) =>
        Exec("UPDATE payment_orders SET created_ms = @t WHERE user_id = @u AND order_id = @o", ("@t", createdMs), ("@u", userId), ("@o", orderId));
}
