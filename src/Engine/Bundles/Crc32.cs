using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using ArmCrc32 = System.Runtime.Intrinsics.Arm.Crc32;

namespace Zelvo.Engine.Bundles;

/// <summary>
/// The CRC-32 of ZIP archives (IEEE polynomial, reflected, inverted in and out), as the bundle reader
/// checks every entry with it.
/// </summary>
/// <remarks>
/// Checking must cost little next to reading the file, so long inputs are folded 64 bytes at a time
/// with carry-less multiplication where the processor has it (the method of Intel's paper "Fast CRC
/// Computation for Generic Polynomials Using PCLMULQDQ"), or use the ARM CRC-32 instructions; the
/// rest goes through a byte table.
/// </remarks>
internal static class Crc32
{
    private const uint Polynomial = 0xEDB88320;

    // Folding constants of the reflected polynomial: x^(4*128+32), x^(4*128-32) mod P (across four
    // lanes), x^(128+32), x^(128-32) mod P (one lane), x^64 mod P, and Barrett's P and mu.
    private const ulong K1 = 0x0154442bd4, K2 = 0x01c6e41596;
    private const ulong K3 = 0x01751997d0, K4 = 0x00ccaa009e;
    private const ulong K5 = 0x0163cd6124;
    private const ulong BarrettP = 0x01db710641, BarrettMu = 0x01f7011641;

    private static readonly uint[] sTable = MakeTable();

    /// <summary>The CRC-32 of <paramref name="data"/>.</summary>
    public static uint Compute(ReadOnlySpan<byte> data) => ~Update(0xFFFFFFFF, data);

    // The running register (not inverted) after data.
    private static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        if (data.Length >= 64 && Pclmulqdq.IsSupported && Sse2.IsSupported)
        {
            var folded = data.Length & ~15;
            crc = Fold(crc, data[..folded]);
            data = data[folded..];
        }
        else if (ArmCrc32.Arm64.IsSupported)
        {
            while (data.Length >= 8)
            {
                crc = ArmCrc32.Arm64.ComputeCrc32(crc, BinaryPrimitives.ReadUInt64LittleEndian(data));
                data = data[8..];
            }
        }

        var table = sTable;
        foreach (var b in data)
        {
            crc = table[(byte)(crc ^ b)] ^ (crc >> 8);
        }

        return crc;
    }

    // Data: at least 64 bytes, a multiple of 16.
    private static uint Fold(uint crc, ReadOnlySpan<byte> data)
    {
        var x1 = Load(data, 0) ^ Vector128.CreateScalar(crc).AsUInt64();
        var x2 = Load(data, 16);
        var x3 = Load(data, 32);
        var x4 = Load(data, 48);
        var k = Vector128.Create(K1, K2);
        var at = 64;
        for (; at + 64 <= data.Length; at += 64)
        {
            x1 = FoldInto(x1, k, Load(data, at));
            x2 = FoldInto(x2, k, Load(data, at + 16));
            x3 = FoldInto(x3, k, Load(data, at + 32));
            x4 = FoldInto(x4, k, Load(data, at + 48));
        }

        // Four lanes into one, then the remaining 16-byte blocks.
        k = Vector128.Create(K3, K4);
        x1 = FoldInto(x1, k, x2);
        x1 = FoldInto(x1, k, x3);
        x1 = FoldInto(x1, k, x4);
        for (; at < data.Length; at += 16)
        {
            x1 = FoldInto(x1, k, Load(data, at));
        }

        // 128 bits to 64, then Barrett reduction to 32.
        var low32 = Vector128.Create(0xFFFFFFFFul, 0xFFFFFFFFul);
        x1 = Sse2.ShiftRightLogical128BitLane(x1, 8) ^ Pclmulqdq.CarrylessMultiply(x1, k, 0x10);
        var x2b = Sse2.ShiftRightLogical128BitLane(x1, 4);
        x1 = Pclmulqdq.CarrylessMultiply(x1 & low32, Vector128.CreateScalar(K5), 0x00) ^ x2b;
        var barrett = Vector128.Create(BarrettP, BarrettMu);
        var t = Pclmulqdq.CarrylessMultiply(x1 & low32, barrett, 0x10) & low32;
        t = Pclmulqdq.CarrylessMultiply(t, barrett, 0x00);
        return (x1 ^ t).AsUInt32().GetElement(1);
    }

    private static Vector128<ulong> FoldInto(Vector128<ulong> x, Vector128<ulong> k, Vector128<ulong> next) =>
        Pclmulqdq.CarrylessMultiply(x, k, 0x00) ^ Pclmulqdq.CarrylessMultiply(x, k, 0x11) ^ next;

    // Callers keep at + 16 within the data; the unchecked load keeps the loop free of bounds checks.
    private static Vector128<ulong> Load(ReadOnlySpan<byte> data, int at) => Vector128.LoadUnsafe(ref MemoryMarshal.GetReference(data), (nuint)at).AsUInt64();

    private static uint[] MakeTable()
    {
        var table = new uint[256];
        for (var i = 0u; i < 256; i++)
        {
            var c = i;
            for (var bit = 0; bit < 8; bit++)
            {
                c = (c & 1) != 0 ? Polynomial ^ (c >> 1) : c >> 1;
            }

            table[i] = c;
        }

        return table;
    }
}
