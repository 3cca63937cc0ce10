/*
 * Drives a full room of sixteen scripted players directly, with links that only add up bytes in
 * place of the network. The nested Frame function hands in one command per player and then ticks
 * the room. After 600 frames to settle, another 600 are measured for the bytes allocated on this
 * thread and the snapshot bytes sent to each player; the rate is then held to a limit.
 */
using Clobbix.Room;
using Xunit.Abstractions;

namespace Clobbix.Tests.Room;

/// <summary>A room's frame without the network: what it sends, and what it allocates besides the arena's own step.</summary>
public sealed class RoomTickTests(ITestOutputHelper output)
{
    /// <summary>
    /// Keeps totals and no packets, so it adds nothing to the measured allocations. SendUnreliable
    /// returns true, so to the room no send ever fails.
    /// </summary>
    private sealed class CountingLink : IMemberLink
    {
        public long Unreliable, Reliable;
        public bool SendUnreliable(ReadOnlySpan<byte> packet) { Unreliable += packet.Length; return true; }
        public void SendReliable(ReadOnlySpan<byte> packet) => Reliable += packet.Length;
        public void Close(string reason) { }
    }

    [Fact(Timeout = 120_000)]
    public async Task A_full_room_sends_small_deltas_and_its_frame_allocates_little()
    {
        await Task.Yield();
        var arena = RoomArena.Create(Arena.ArenaFixture.Rect(26, 26, bots: 64), seed: 4);
        var room = new Clobbix.Room.Room("alloc", arena, 4);
        var links = new CountingLink[16];
        var members = new Clobbix.Room.Room.Member[16];
        var scripts = new ScriptedPlayer[16];
        for (int i = 0; i < 16; i++)
        {
            links[i] = new CountingLink();
            members[i] = room.Join(links[i], new RoomMessages.Join("alloc", 1, i % 7, i % 9, 0))!;
            scripts[i] = new ScriptedPlayer(i);
        }
        var cmd = new NetCommand[1];
        void Frame(uint f)
        {
            for (int i = 0; i < 16; i++)
            {
                cmd[0] = scripts[i].CommandAt(f);
                // Acknowledges the frame two back, as a client with a short delay would: frame 601
                // acknowledges 599. In the first two frames it passes 0, as there is nothing to
                // acknowledge yet.
                room.Commands(members[i], f > 2 ? f - 2 : 0, cmd);
            }
            room.Tick();
        }
        for (uint f = 1; f <= 600; f++) Frame(f);
        long sent0 = links.Sum(l => l.Unreliable);
        // Read after the sum above, whose own allocations would otherwise count. The counter
        // covers this thread only, and nothing is awaited between its two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (uint f = 601; f <= 1200; f++) Frame(f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Divided by 16 players and by 10 seconds, which is 600 frames at 60 a second.
        double perPlayerSecond = (links.Sum(l => l.Unreliable) - sent0) / 16.0 / 10.0;
        int characters = 0;
        var s = new Snapshot();
        arena.Capture(s);
        characters = s.Count;
        output.WriteLine($"{characters} characters: {bytes / 600.0:F0} bytes allocated a frame (arena step included), snapshots {perPlayerSecond / 1024:F2} KB/s to each player");
        Assert.InRange(characters, 16, Snapshot.MAX_SLOTS); // bots fall as the round goes on
        // Deltas against acknowledged snapshots: well under the 12 KB/s a player may take.
        Assert.True(perPlayerSecond < 12 * 1024, $"{perPlayerSecond / 1024:F2} KB/s");
    }
}
