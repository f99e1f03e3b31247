using System.Numerics;
using System.Runtime.CompilerServices;

namespace DogPatrol.Desktop.Rendering;

/// <summary>
/// A 64-bit digest of everything a frame is drawn from, built value by value; two frames with the same digest
/// look the same. Order matters, so a swap of two values is a change.
/// </summary>
internal struct FrameSignature
{
    private const ulong Prime = 0x100000001B3;
    private ulong _hash;

    public FrameSignature() => _hash = 0xCBF29CE484222325;

    public readonly ulong Value => _hash;

    public void Add(ulong v)
    {
        // FNV-1a over the eight bytes at once, then a multiply-xorshift so nearby values spread apart.
        _hash = (_hash ^ v) * Prime;
        _hash ^= _hash >> 29;
    }

    public void Add(int v) => Add((ulong)(uint)v);

    public void Add(bool v) => Add(v ? 1UL : 2UL);

    public void Add(float v) => Add((ulong)BitConverter.SingleToUInt32Bits(v));

    public void Add(Vector2 v)
    {
        Add(v.X);
        Add(v.Y);
    }

    public void Add(Vector3 v)
    {
        Add(v.X);
        Add(v.Y);
        Add(v.Z);
    }

    public void Add(in Matrix4x4 m)
    {
        Add(m.M11); Add(m.M12); Add(m.M13); Add(m.M14);
        Add(m.M21); Add(m.M22); Add(m.M23); Add(m.M24);
        Add(m.M31); Add(m.M32); Add(m.M33); Add(m.M34);
        Add(m.M41); Add(m.M42); Add(m.M43); Add(m.M44);
    }

    public void Add(Engine.Color c) => Add((ulong)c.R | (ulong)c.G << 8 | (ulong)c.B << 16 | (ulong)c.A << 24);

    public void Add(Engine.Rect r)
    {
        Add(r.X);
        Add(r.Y);
        Add(r.Width);
        Add(r.Height);
    }

    /// <summary>Which object it is, not what it holds (pair it with the object's version).</summary>
    public void AddIdentity(object? o) => Add(o is null ? 0UL : (ulong)(uint)RuntimeHelpers.GetHashCode(o) | 1UL << 40);

    public void Add(string? s)
    {
        if (s is null)
        {
            Add(0UL);
            return;
        }
        Add(s.Length);
        foreach (var ch in s) Add((ulong)ch);
    }
}
