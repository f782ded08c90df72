/*
 * Checks how a grass field lays out its pieces, and how a removed piece comes back after the
 * field's regrow time. Fields come from GrassScene and have pieces only after the first step, so
 * the tests step once before they read spawnedGrass. Some tests call MakeRemoved and hide the
 * blades themselves, while others let a mower's blade do the cutting. The waits are counted in
 * frames of 0.02 s, so changing a regrow time means changing the step counts with it.
 */
using System.Numerics;
using LaneSweep.Game.Playfield;
using GrassPiece = LaneSweep.Game.Playfield.Grass;

namespace LaneSweep.Game.Tests.Modes.Grass;

public class GrassFieldTests
{
    /// <summary>
    /// Column is piece % line and row is piece / line, giving x = column and z = -(row + 1). Piece
    /// 23 with a line of 6 is column 5, row 3, so it stands at (5, -4). The cases with 7 pieces in
    /// lines of 3 cover a last row that is not full.
    /// </summary>
    public static TheoryData<int, int, int, float, float> Cells() => new()
    {
        // length, line, piece, x and z relative to the spawner at (10, 0, 20)
        { 24, 6, 0, 0f, -1f },
        { 24, 6, 5, 5f, -1f },
        { 24, 6, 6, 0f, -2f },
        { 24, 6, 23, 5f, -4f },
        { 7, 3, 6, 0f, -3f },
        { 7, 3, 4, 1f, -2f },
        { 5, 1, 4, 0f, -5f },
    };

    [Theory]
    [MemberData(nameof(Cells))]
    public void Pieces_stand_one_unit_apart_in_rows_toward_minus_z(int length, int line, int piece, float dx, float dz)
    {
        var s = new GrassScene();
        var field = s.Field(new Vector3(10f, 0f, 20f), length, line);
        s.Step();
        Assert.Equal(length, field.spawnedGrass.Length);
        var entry = field.spawnedGrass[piece];
        // The height of 0.5 comes from the startPoint that GrassScene.Field sets.
        Assert.Equal(new Vector3(10f + dx, 0.5f, 20f + dz), entry.position);
        Assert.Equal(entry.position, entry.GrassObject!.Node.Position);
        var grass = entry.GrassObject.Get<GrassPiece>()!;
        Assert.Equal((piece, field), (grass.grassNumber, grass.grassGenerator));
        Assert.False(field.isGrassListEmpty);
    }

    [Fact]
    public void An_empty_field_has_no_pieces_and_reads_as_empty()
    {
        var s = new GrassScene();
        var field = s.Field(Vector3.Zero, length: 0);
        s.Step();
        Assert.Empty(field.spawnedGrass);
        Assert.True(field.isGrassListEmpty);
    }

    [Fact]
    public void A_cut_piece_grows_back_after_its_wait_at_its_own_cell_even_when_moved()
    {
        var s = new GrassScene();
        var field = s.Field(Vector3.Zero, length: 6, line: 6, regrow: 1f);
        s.Step();
        var piece = field.spawnedGrass[2].GrassObject!;
        var blades = piece.Get<GrassPiece>()!.Blades;
        // No mower takes part here, so the test does both halves of a cut: it marks the entry
        // removed, then hides the blades.
        field.MakeRemoved(2);
        blades.SetActive(false);
        piece.Node.Position = new Vector3(50f, 0f, 50f);
        s.Step(40); // 0.8 s
        Assert.False(blades.ActiveSelf);
        Assert.True(field.spawnedGrass[2].removed);
        // 52 frames in all make 1.04 s, just past the wait of 1 s.
        s.Step(12);
        Assert.True(blades.ActiveSelf);
        Assert.False(field.spawnedGrass[2].removed);
        Assert.Equal(field.spawnedGrass[2].position, piece.Node.Position);
    }

    // What moved while the piece waited: nothing, the piece, or the whole field under it.
    [Theory]
    [InlineData("nothing")]
    [InlineData("piece")]
    [InlineData("field")]
    public void A_regrown_piece_stands_at_its_recorded_cell_and_a_mower_waiting_there_cuts_it_again(string moved)
    {
        var s = new GrassScene();
        // The first row lies one unit toward minus z, so a field at z = 1 puts its single piece at
        // z = 0.
        var field = s.Field(new Vector3(0f, 0f, 1f), length: 1, line: 1, regrow: 0.5f);
        var tool = s.Mower(new Vector3(0f, 0f, 30f), capacity: 10);
        s.Step();
        // The entry is held across the cut and the regrow and read again at the end, which works
        // only because it is a reference to the field's own record.
        var entry = field.spawnedGrass[0];
        var piece = entry.GrassObject!;
        tool.Node.Position = new Vector3(0f, 0f, -0.8f); // the blade over the piece at z = 0
        s.Step();
        Assert.Equal(1, tool.currentVacuum);
        if (moved == "piece")
            piece.Node.Position = new Vector3(40f, 0f, 40f);
        else if (moved == "field")
            field.Node.Position += new Vector3(0.25f, 0f, 0.5f);
        s.Step(26); // 0.52 s: back where it was recorded, under the waiting blade
        Assert.Equal(entry.position, piece.Node.Position);
        // The waiting blade must cut again within these 4 frames. They last 0.08 s, well short of
        // the 0.5 s regrow, so the entry still reads as removed.
        s.Step(4);
        Assert.True(entry.removed);
        Assert.Equal(2, tool.currentVacuum);
    }

    // Pieces knocked off their cells grow back at them; between the two regrows the field itself
    // moves (or turns), so the second is put back through the field's new placement.
    [Theory]
    [InlineData("moved")]
    [InlineData("turned")]
    public void A_field_that_moves_between_regrows_still_puts_each_piece_back_at_its_cell(string change)
    {
        var s = new GrassScene();
        var field = s.Field(new Vector3(2f, 0f, 3f), length: 2, line: 2, regrow: 0.1f);
        s.Step();
        // Removes piece n and moves it far from its cell, so that a correct position afterwards
        // can only come from the regrow.
        void CutAndKnockAway(int n)
        {
            var piece = field.spawnedGrass[n].GrassObject!;
            field.MakeRemoved(n);
            piece.Get<GrassPiece>()!.Blades.SetActive(false);
            piece.Node.Position = new Vector3(-30f, 0f, -30f);
        }
        CutAndKnockAway(0);
        // 0.2 s, twice the regrow time of 0.1 s.
        s.Step(10);
        Assert.Equal(field.spawnedGrass[0].position, field.spawnedGrass[0].GrassObject!.Node.Position);
        if (change == "moved")
            field.Node.Position += new Vector3(4f, 0f, -2f);
        else
            field.Node.Rotation = Quaternion.CreateFromAxisAngle(Axes.Up, 0.5f);
        CutAndKnockAway(1);
        s.Step(10);
        var entry = field.spawnedGrass[1];
        Assert.False(entry.removed);
        // A tolerance is used because the position passes through the field's moved or turned
        // placement and may pick up rounding.
        Assert.True(Vector3.Distance(entry.position, entry.GrassObject!.Node.Position) < 1e-5f, $"{entry.GrassObject.Node.Position} is not at {entry.position}");
    }

    [Fact]
    public void With_no_wait_a_cut_piece_is_back_on_the_next_frame_and_cutting_all_leaves_the_field_not_empty()
    {
        var s = new GrassScene();
        var field = s.Field(Vector3.Zero, length: 2, line: 2, regrow: 0f);
        s.Step();
        for (var i = 0; i < 2; i++)
        {
            field.MakeRemoved(i);
            field.spawnedGrass[i].GrassObject!.Get<GrassPiece>()!.Blades.SetActive(false);
        }
        // The flag does not follow the cuts: with both pieces removed the field still reads as not
        // empty, unlike a field made with length 0.
        Assert.False(field.isGrassListEmpty);
        s.Step();
        Assert.All(field.spawnedGrass, e => Assert.False(e.removed));
    }
}
