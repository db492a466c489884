/*
 * Feeds CompilerCode.IsCompilerCode single lines in the layout of Linux's process memory maps and
 * checks which ones it accepts and what address range it returns.
 */
namespace Skyway.Engine.Tests.Platform;

/// <summary>
/// The rejected rows cover read-only and writable data, a shared mapping, another library, a
/// mapping with no path, the library name in a folder only, an end before the start, and text that
/// is no mapping.
/// </summary>
public sealed class CompilerCodeTests
{
    // Only the compiler library's executable, unmodified code may be dropped: its data, relocated
    // tables or anything else would come back as the file's bytes or zeros.
    [Theory]
    [InlineData("7f3940e00000-7f394757c000 r-xp 00200000 08:01 1234 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", true, 0x7f3940e00000UL, 0x677c000UL)]
    [InlineData("7f394757d000-7f3947d9b000 r--p 0697c000 08:01 1234 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", false, 0UL, 0UL)]
    [InlineData("7f3947d9b000-7f3947de1000 rw-p 0719a000 08:01 1234 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", false, 0UL, 0UL)]
    [InlineData("7f3940e00000-7f394757c000 r-xs 00000000 00:01 99 /usr/lib/libLLVM.so.17", false, 0UL, 0UL)]
    [InlineData("7f394dc90000-7f394ecda000 r-xp 00090000 08:01 77 /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so", false, 0UL, 0UL)]
    [InlineData("7f394dc90000-7f394ecda000 r-xp 00000000 00:00 0", false, 0UL, 0UL)]
    [InlineData("7f394dc90000-7f394ecda000 r-xp 00000000 08:01 5 /opt/libLLVM-dir/libfoo.so", false, 0UL, 0UL)]
    [InlineData("7f394ecda000-7f394dc90000 r-xp 00000000 08:01 5 /usr/lib/libLLVM-14.so", false, 0UL, 0UL)]
    [InlineData("garbage", false, 0UL, 0UL)]
    public void Only_the_compiler_librarys_private_code_is_picked(string line, bool picked, ulong start, ulong length)
    {
        Assert.Equal(picked, CompilerCode.IsCompilerCode(line, out var s, out var l));
        // The length is end minus start: 0x7f394757c000 - 0x7f3940e00000 = 0x677c000. A rejected
        // line must leave both results at zero.
        Assert.Equal((start, length), ((ulong)s, (ulong)l));
    }
}
