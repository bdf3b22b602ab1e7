/*
 * Pins down the demo's stepping rules as plain arithmetic, with no app running. Siguiente and
 * Anterior take a zero-based position, the slide count, the profile type of each slide and the
 * user's type, and return the position to show. Type 0 suits any user; a slide of another user's
 * type is passed over, but just once per step.
 */
using Ronda.Client.Content;

namespace Ronda.Client.Tests.Demo;

public class DemoSteppingTests
{
    // Four slides, the second meant for profile type 2 only.
    private static readonly int[] Tipos = [0, 2, 0, 0];

    [Theory]
    [InlineData(0, 2)] // skips the type-2 slide
    [InlineData(2, 3)]
    [InlineData(3, 0)] // wraps past the last
    public void Next_for_a_type_1_user_skips_the_slide_of_another_type(int from, int expected)
    {
        Assert.Equal(expected, DemoStepping.Siguiente(from, Tipos.Length, Tipos, tipoUsuario: 1));
    }

    [Fact]
    public void Next_walks_the_whole_cycle_0_2_3_0()
    {
        var seen = new List<int>();
        int p = 0;
        // Each result is the start of the next step, so a wrong one would carry through the rest
        // of the cycle.
        for (int i = 0; i < 3; i++) seen.Add(p = DemoStepping.Siguiente(p, Tipos.Length, Tipos, 1));
        Assert.Equal([2, 3, 0], seen);
    }

    [Fact]
    public void Next_shows_the_slide_of_the_users_own_type()
    {
        Assert.Equal(1, DemoStepping.Siguiente(0, Tipos.Length, Tipos, tipoUsuario: 2));
    }

    [Theory]
    [InlineData(1, 3)] // from position 1 back to the last slide
    [InlineData(0, 3)]
    [InlineData(3, 2)]
    [InlineData(2, 3)] // position 1 is skipped, which reaches 0, which is never shown going back
    public void Previous_for_a_type_1_user(int from, int expected)
    {
        Assert.Equal(expected, DemoStepping.Anterior(from, Tipos.Length, Tipos, tipoUsuario: 1));
    }

    [Fact]
    public void Only_one_slide_of_another_type_is_skipped_in_a_row()
    {
        int[] tipos = [0, 5, 5, 0];
        // From 0 the step meets 1, skips it and stays on 2, although that is type 5 too. Going
        // back from 3 skips 2 and stays on 1.
        Assert.Equal(2, DemoStepping.Siguiente(0, tipos.Length, tipos, tipoUsuario: 1));
        Assert.Equal(1, DemoStepping.Anterior(3, tipos.Length, tipos, tipoUsuario: 1));
    }

    [Fact]
    public void A_skip_past_the_last_slide_wraps_to_the_first_without_testing_it()
    {
        int[] tipos = [7, 0, 7];
        // From 1 the step meets type 7 at 2 and skips to 3, past the end, so it wraps to 0
        // although that slide is type 7 as well.
        Assert.Equal(0, DemoStepping.Siguiente(1, tipos.Length, tipos, tipoUsuario: 1));
    }

    [Fact]
    public void No_slides_gives_no_position()
    {
        // With a count of 0 the result is -1, which must not be used as an index.
        Assert.Equal(-1, DemoStepping.Siguiente(0, 0, [], 1));
        Assert.Equal(-1, DemoStepping.Anterior(0, 0, [], 1));
    }

    [Fact]
    public void A_single_slide_stays_where_it_is()
    {
        Assert.Equal(0, DemoStepping.Siguiente(0, 1, [0], 1));
        Assert.Equal(0, DemoStepping.Anterior(0, 1, [0], 1));
    }
}
