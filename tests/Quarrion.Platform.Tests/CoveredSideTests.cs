/*
 * Checks when a mesh piece treats one of its sides as covered by a neighbouring piece. Each case
 * builds the same three renderers in a fresh harness, changes at most one property of the
 * neighbour, and expects the same answer before and after the piece itself stops being whole.
 */
using System.Numerics;
using Quarrion.Platform.Testing;

namespace Quarrion.Platform.Tests;

public class CoveredSideTests
{
    [Theory]
    [InlineData("whole", true)]
    [InlineData("dug", false)]
    [InlineData("hidden", false)]
    [InlineData("inactive", false)]
    [InlineData("enclosed", false)]
    [InlineData("other layer", false)]
    public void A_side_is_covered_only_while_the_piece_beyond_is_whole_and_drawn_beside_it(string beyond, bool covered)
    {
        using var h = new GameHarness();
        var piece = h.World.CreateObject("Piece").AddComponent<MeshRenderer>();
        var next = h.World.CreateObject("Next").AddComponent<MeshRenderer>();
        var over = h.World.CreateObject("Over").AddComponent<MeshRenderer>();
        piece.CoveredSubMesh = 1;
        // The only side is entry 0, the plane x = 0 with next beyond it, which is the index asked
        // about below.
        piece.CoveredSides = [new CoveredSide(new Plane(Vector3.UnitX, 0f), next)];
        // "whole" matches no case, so the neighbour stays untouched.
        switch (beyond)
        {
            case "dug":
                next.Whole = false;
                break;
            case "hidden":
                next.Visible = false;
                break;
            case "inactive":
                next.GameObject.SetActive(false);
                break;
            case "enclosed":
                next.HiddenBehind = [over];
                break;
            case "other layer":
                next.GameObject.Layer = 5;
                break;
        }
        Assert.Equal(covered, piece.IsSideCovered(0));
        // The piece's own digs leave the walls against a whole neighbour hidden.
        piece.Whole = false;
        Assert.Equal(covered, piece.IsSideCovered(0));
    }
}
