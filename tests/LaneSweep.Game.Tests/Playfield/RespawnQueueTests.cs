using LaneSweep.Game.Playfield;

namespace LaneSweep.Game.Tests.Playfield;

public class RespawnQueueTests
{
    [Theory]
    [InlineData(0, 3)]   // smaller than the queue's least room: no growth
    [InlineData(8, 5)]   // wrapped round, then grown past its room
    [InlineData(8, 20)]  // grown twice
    public void Slots_come_back_oldest_first_with_their_due_time_and_frame_whatever_the_room(int room, int taken)
    {
        var q = new RespawnQueue(room);
        var next = 0;
        var expected = 0;
        // Take some first so the head has moved on and later adds wrap round the end.
        for (var i = 0; i < taken; i++, next++)
            q.Add(next, next * 0.5, next * 10L);
        for (var i = 0; i < taken / 2; i++, expected++)
            Assert.Equal(expected, q.Take());
        for (var i = 0; i < 12; i++, next++)
            q.Add(next, next * 0.5, next * 10L);

        Assert.Equal(next - expected, q.Count);
        while (q.Count > 0)
        {
            Assert.Equal(expected * 0.5, q.HeadDue);
            Assert.Equal(expected * 10L, q.HeadFrame);
            Assert.Equal(expected, q.Take());
            expected++;
        }
        Assert.Equal(next, expected);
    }
}
