using Dapper;
using Ronda.Server.Core;

namespace Ronda.Server.Qr;

/// <summary>
/// Scan reports allowed per participant and minute: a code can be made for any participant's
/// number, so collecting contacts and points by generating codes is slowed to a human pace.
/// The reports are counted in the shared state database, so spreading them over several server
/// instances gains nothing.
/// </summary>
public sealed class QrScanLimiter(StateDatabase state, ServerOptions options, TimeProvider time)
{
    private static readonly TimeSpan Window = TimeSpan.FromMinutes(1);

    private sealed class NoneLeft : Exception;

    /// <summary>Counts one report; false when the participant already made the allowed number in the last minute.</summary>
    public async Task<bool> TryTakeAsync(int participante)
    {
        var now = time.GetUtcNow();
        var args = new { participante, now = now.ToString("O"), cutoff = (now - Window).ToString("O"), max = Math.Max(1, options.QrScansPerMinute) };
        try
        {
            await state.Db.InTransactionAsync(async (c, tx) =>
            {
                await c.ExecuteAsync("DELETE FROM escaneo_qr WHERE participante = @participante AND momento <= @cutoff", args, tx);
                await c.ExecuteAsync("INSERT INTO escaneo_qr (participante, momento) VALUES (@participante, @now)", args, tx);
                // Counted after the insert, inside the transaction: parallel reports cannot all see room for one more.
                if (await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM escaneo_qr WHERE participante = @participante", args, tx) > args.max)
                    throw new NoneLeft();
            });
            return true;
        }
        catch (NoneLeft)
        {
            return false;
        }
    }
}
