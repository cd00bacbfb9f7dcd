/*
 * Checks that UpdateLayout places a parent's children in a row centred on the parent, one spacing
 * vector apart in world space. Build makes the parent, its layout and children parked away from
 * the row; a test then calls UpdateLayout and reads the positions back. With n children, child i
 * is expected at parent + spacing * (i - (n - 1) / 2). The TestHost exists before a test body
 * builds scene objects and is disposed after it.
 */
using System.Numerics;
using Engine.Platform;
using Engine.Scenes;
using TarnelGame.Tools;

namespace Launcher.Tests.Ui;

public sealed class HVLayOutTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    private static (SceneObject Parent, HVLayOut Layout, SceneObject[] Children) Build(Vector3 parentAt, Vector3 spacing, int count)
    {
        var parent = new SceneObject("row") { LocalPosition = parentAt };
        HVLayOut layout = parent.AddComponent<HVLayOut>();
        layout.spacing = spacing;
        var children = new SceneObject[count];
        for (int i = 0; i < count; i++)
        {
            // Starts far from the expected row, so a layout that moves nothing fails the position
            // checks.
            children[i] = new SceneObject("item" + i) { LocalPosition = new Vector3(100 + i, -40, 7) };
            children[i].SetParent(parent);
        }

        return (parent, layout, children);
    }

    [Fact]
    public void UpdateLayout_NoChildren_LeavesParentAlone()
    {
        var (parent, layout, _) = Build(new Vector3(3, 4, 5), new Vector3(2, 0, 0), 0);

        layout.UpdateLayout();

        Assert.Equal(new Vector3(3, 4, 5), parent.Position);
        Assert.Empty(parent.Children);
    }

    [Fact]
    public void UpdateLayout_OneChild_PlacedOnParent()
    {
        // With one child the offset factor is (1 - 1) / 2 = 0, so even a spacing with three
        // non-zero parts must not shift it.
        var (_, layout, children) = Build(new Vector3(3, 4, 5), new Vector3(2, 7, 1), 1);

        layout.UpdateLayout();

        Assert.Equal(new Vector3(3, 4, 5), children[0].Position);
    }

    /// <summary>
    /// An even count leaves no child on the parent: two children get factors -0.5 and 0.5, so a
    /// spacing of -1.5 gives 0.75 and then -0.75.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3[]> Rows => new()
    {
        { new Vector3(10, 5, 0), new Vector3(2, 0, 0), [new(8, 5, 0), new(10, 5, 0), new(12, 5, 0)] },
        { Vector3.Zero, new Vector3(0, -1.5f, 0), [new(0, 0.75f, 0), new(0, -0.75f, 0)] },
        { new Vector3(1, 1, 1), new Vector3(1, 1, 0), [new(-0.5f, -0.5f, 1), new(0.5f, 0.5f, 1), new(1.5f, 1.5f, 1), new(2.5f, 2.5f, 1)] },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void UpdateLayout_Children_CentredAlongSpacing(Vector3 parentAt, Vector3 spacing, Vector3[] expected)
    {
        var (_, layout, children) = Build(parentAt, spacing, expected.Length);

        layout.UpdateLayout();

        Assert.Equal(expected, children.Select(c => c.Position).ToArray());
    }

    [Fact]
    public void UpdateLayout_RotatedScaledParent_UsesWorldSpacingAndKeepsChildTransforms()
    {
        var (parent, layout, children) = Build(new Vector3(10, 5, 0), new Vector3(2, 0, 0), 3);
        // Spacing taken in the parent's local space would put the row along Y, 6 apart; the
        // expected row stays along X, 2 apart.
        parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        parent.LocalScale = new Vector3(3, 3, 3);
        Quaternion childRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        children[1].LocalRotation = childRotation;
        children[1].LocalScale = new Vector3(0.5f, 2, 1);

        layout.UpdateLayout();

        Vector3[] expected = [new(8, 5, 0), new(10, 5, 0), new(12, 5, 0)];
        for (int i = 0; i < 3; i++)
        {
            // Going through a rotated and scaled parent costs float precision, so positions are
            // compared by distance and not exactly.
            Assert.True(Vector3.Distance(expected[i], children[i].Position) < 1e-4f, $"child {i} at {children[i].Position}");
        }

        Assert.Equal(childRotation, children[1].LocalRotation);
        Assert.Equal(new Vector3(0.5f, 2, 1), children[1].LocalScale);
        Assert.Equal(new Vector3(10, 5, 0), parent.Position);
    }
}
