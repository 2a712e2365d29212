/*
 * Checks two rules without a running game: which ids may name an agency room, and how progress
 * between two quest totals becomes a share of a bar. Room ids are looked up in a small fixed
 * configuration; shares are computed from plain numbers.
 */
using Casefile.Game.Agency;
using Casefile.Game.Core;
using Xunit;

namespace Casefile.Game.Tests.Agency;

public class AgencyRoomRulesTests
{
    /// <summary>
    /// Badly formed ids are configured here on purpose, so that when they are refused it is for
    /// their form and not for being absent.
    /// </summary>
    private static readonly AgencyData Config = new()
    {
        RoomsData = new RoomsData
        {
            Rooms =
            [
                new Room { Id = "l_agency_main_room", CharacterId = "You" },
                new Room { Id = "../escape", CharacterId = "sidekick_1" },
                new Room { Id = "Upper_Room", CharacterId = "sidekick_2" },
                new Room { Id = new string('a', 65), CharacterId = "sidekick_3" },
                new Room { Id = "pets_room", CharacterId = "pet_1" },
            ],
        },
    };

    [Theory]
    [InlineData("l_agency_main_room", true)]
    [InlineData("pets_room", true)]
    [InlineData("archive_room", false)] // well formed, not configured
    [InlineData("../escape", false)]
    [InlineData("Upper_Room", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("l_agency_main_room/../x", false)]
    public void Only_well_formed_configured_ids_name_a_room(string? id, bool found)
    {
        // A lookup that finds nothing gives null, which fails the pattern and counts as not found.
        Assert.Equal(found, AgencyRoomIds.FindRoom(Config, id) is { } room && room.Id == id);
    }

    [Fact]
    public void Ids_longer_than_sixty_four_characters_are_refused_even_when_configured()
    {
        // Sixty-four characters is the longest length accepted; the 65-character id is configured
        // and still gives null.
        Assert.True(AgencyRoomIds.IsWellFormed(new string('a', 64)));
        Assert.Null(AgencyRoomIds.FindRoom(Config, new string('a', 65)));
        Assert.Null(AgencyRoomIds.FindRoom(null, "l_agency_main_room"));
    }

    [Theory]
    [InlineData(5, 10, 0, 0.5f)]
    [InlineData(15, 20, 10, 0.5f)]
    [InlineData(10, 10, 10, 1f)] // zero step
    [InlineData(0, 10, 12, 1f)] // total below the previous link's
    [InlineData(0, 0, 0, 1f)]
    [InlineData(30, 20, 10, 1f)]
    [InlineData(5, 20, 10, 0f)]
    public void Progress_share_is_a_fraction_and_a_zero_step_is_full(int progress, int total, int previous, float expected)
    {
        // For 15 of 20 after 10 the share is 5 / 10 = 0.5. Results outside the range are clamped:
        // 30 gives 20 / 10 and reads 1, 5 gives -5 / 10 and reads 0.
        var share = ProgressShare.Of(progress, total, previous);

        Assert.False(float.IsNaN(share));
        Assert.Equal(expected, share, 3);
    }
}
