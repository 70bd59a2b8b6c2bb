using System.Numerics;
using System.Runtime.InteropServices;
using Sandbox.Engine.Core;
using Sandbox.Engine.Jobs;

namespace Sandbox.Engine.Tests.Jobs;

public class NativeArrayTests
{
    [StructLayout(LayoutKind.Sequential)]
    struct Float3 { public float X, Y, Z; }

    struct Plane { public Vector3 Normal; public float Depth; }

    [Fact]
    public void NewArrayIsZeroedAndDisposeIsSafeTwice()
    {
        using var host = Host.Headless();
        var a = new NativeArray<Plane>(33);
        Assert.True(a.IsCreated);
        Assert.Equal(33, a.Length);
        foreach (var p in a.AsReadOnlySpan()) Assert.Equal(default, p);
        var copy = a;
        a.Dispose();
        copy.Dispose();
        Assert.False(a.IsCreated);
        Assert.False(copy.IsCreated);
        Assert.Equal(0, copy.Length);
        Assert.False(default(NativeArray<int>).IsCreated);
        default(NativeArray<int>).Dispose();
    }

    [Fact]
    public void ZeroLengthArrayIsCreatedAndEmpty()
    {
        using var a = new NativeArray<int>(0);
        Assert.True(a.IsCreated);
        Assert.True(a.AsSpan().IsEmpty);
        a.CopyFrom(ReadOnlySpan<int>.Empty);
    }

    [Fact]
    public void NegativeLengthThrows() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new NativeArray<int>(-1));

    [Fact]
    public void IndexerWorksByValue()
    {
        using var a = new NativeArray<Plane>(2);
        var p = a[1];
        p.Depth = 3;
        p.Normal = Vector3.UnitY;
        Assert.Equal(0, a[1].Depth);
        a[1] = p;
        Assert.Equal(3, a[1].Depth);
        Assert.Equal(Vector3.UnitY, a[1].Normal);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    [InlineData(int.MinValue)]
    public void OutOfRangeIndexThrows(int index)
    {
        using var a = new NativeArray<int>(4);
        Assert.Throws<IndexOutOfRangeException>(() => a[index]);
        Assert.Throws<IndexOutOfRangeException>(() => a[index] = 1);
    }

    public static TheoryData<string> Operations => new() { "get", "set", "span", "readonly span", "copy from", "copy to", "reinterpret" };

    static void Touch(NativeArray<float> a, string op)
    {
        var scratch = new float[4];
        switch (op)
        {
            case "get": _ = a[0]; break;
            case "set": a[0] = 1; break;
            case "span": _ = a.AsSpan(); break;
            case "readonly span": _ = a.AsReadOnlySpan(); break;
            case "copy from": a.CopyFrom(scratch); break;
            case "copy to": a.CopyTo(scratch); break;
            case "reinterpret": _ = a.Reinterpret<int>(); break;
            default: throw new ArgumentException(op);
        }
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void UseAfterDisposeThrows(string op)
    {
        var a = new NativeArray<float>(4);
        Touch(a, op);
        a.Dispose();
        Assert.Throws<ObjectDisposedException>(() => Touch(a, op));
        Assert.Throws<ObjectDisposedException>(() => Touch(default, op));
    }

    [Fact]
    public void CopiesRoundTripFromEverySource()
    {
        using var a = new NativeArray<int>(3);
        using var b = new NativeArray<int>(3);
        a.CopyFrom(new[] { 4, 5, 6 });
        Assert.Equal(new[] { 4, 5, 6 }, a.ToArray());
        a.CopyFrom(stackalloc int[] { 7, 8, 9 });
        b.CopyFrom(a);
        var dest = new int[5];
        b.CopyTo(dest);
        Assert.Equal(new[] { 7, 8, 9, 0, 0 }, dest);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void CopyFromRejectsAnotherLength(int n)
    {
        using var a = new NativeArray<int>(3);
        Assert.Throws<ArgumentException>(() => a.CopyFrom(new int[n]));
        Assert.Throws<ArgumentException>(() => a.CopyTo(new int[2]));
        Assert.Equal(new int[3], a.ToArray());
    }

    [Fact]
    public void ReinterpretSharesMemoryAndLifetime()
    {
        var points = new NativeArray<Float3>(2);
        points[1] = new Float3 { X = 1, Y = 2, Z = 3 };
        var view = points.Reinterpret<Vector3>();
        Assert.Equal(2, view.Length);
        Assert.Equal(new Vector3(1, 2, 3), view[1]);
        view[0] = new Vector3(-1, 0, 5);
        Assert.Equal(5, points[0].Z);
        Assert.Throws<InvalidOperationException>(() => points.Reinterpret<Vector4>());
        view.Dispose();
        Assert.False(points.IsCreated);
    }

    [Fact]
    public void FrameArraysAreFreedAtTheEndOfTheFrame()
    {
        using var host = Host.Headless();
        using var kept = new NativeArray<int>(4);
        var temp = new NativeArray<int>(4, NativeLifetime.Frame);
        temp[0] = 1;
        host.Frame();
        Assert.False(temp.IsCreated);
        Assert.True(kept.IsCreated);
    }

    [Fact]
    public void FrameArrayHeldByAJobIsFreedOnlyAfterTheJobRan()
    {
        using var host = Host.Headless();
        var temp = new NativeArray<int>(2, NativeLifetime.Frame);
        new MarkJob { Marks = temp, Index = 1, Value = 9 }.Schedule();
        host.Frame();
        Assert.False(temp.IsCreated);
        Assert.True(host.Log.Contains("frame native array", LogLevel.Warning));
    }

    [Fact]
    public void HostFreesAndReportsForgottenArrays()
    {
        NativeArray<int> forgotten;
        var host = Host.Headless();
        forgotten = new NativeArray<int>(8);
        host.Dispose();
        Assert.False(forgotten.IsCreated);
#if DEBUG
        Assert.True(host.Log.Contains("NativeArray<Int32>[8] was never disposed", LogLevel.Warning));
#endif
    }
}
