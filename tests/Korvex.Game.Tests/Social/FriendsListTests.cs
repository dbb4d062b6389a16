using Korvex.Engine.Storage;
using Korvex.Social;
using Microsoft.Extensions.Logging.Abstractions;

namespace Korvex.Game.Tests.Social;

public sealed class FriendsListTests
{
    private readonly MemorySettingsStore _store = new();
    private readonly FriendsList _friends;

    public FriendsListTests() => _friends = new FriendsList(_store, NullLogger.Instance);

    private string Stored => _store.GetString(FriendsList.FRIEND_LIST_KEY);

    [Fact]
    public void Friends_are_stored_as_nick_colon_id_each_followed_by_a_comma_and_read_back_in_order()
    {
        Assert.Equal(FriendAddResult.Added, _friends.AddFriend("Ann", "42"));
        Assert.Equal("Ann:42,", Stored);
        _friends.AddFriend("Bob", "7");
        Assert.Equal("Ann:42,Bob:7,", Stored);

        Assert.Equal(FriendAddResult.AlreadyStored, _friends.AddFriend("Someone else", "42"));
        Assert.Equal("Ann:42,Bob:7,", Stored);
        Assert.Equal(new string?[] { "Ann:42", "Bob:7", null }, _friends.GetFriendIdList());

        _friends.DeleteFriend("99");
        Assert.Equal("Ann:42,Bob:7,", Stored);
        _friends.DeleteFriend("42");
        Assert.Equal("Bob:7,", Stored);
        Assert.Equal([new Friend("Bob", "7")], _friends.Friends);
        _friends.DeleteAllFriends();
        Assert.Equal("", Stored);
    }

    [Theory]
    [InlineData("Ann,Eve", "1", FriendAddResult.BadNick)]
    [InlineData("Ann:Eve", "1", FriendAddResult.BadNick)]
    [InlineData("Ann\nEve", "1", FriendAddResult.BadNick)]
    [InlineData("\u202Eeve", "1", FriendAddResult.BadNick)]
    [InlineData("", "1", FriendAddResult.BadNick)]
    [InlineData("Ann", "", FriendAddResult.BadId)]
    [InlineData("Ann", "4,2", FriendAddResult.BadId)]
    [InlineData("Ann", "4:2", FriendAddResult.BadId)]
    [InlineData("Ann", "42 ", FriendAddResult.BadId)]
    public void Values_that_would_split_into_other_entries_or_reorder_the_text_are_refused(string nick, string id, FriendAddResult expected)
    {
        _friends.AddFriend("Kept", "1000");

        Assert.Equal(expected, _friends.AddFriend(nick, id));
        Assert.Equal("Kept:1000,", Stored);
    }

    [Fact]
    public void Nick_names_are_counted_in_characters_ids_in_ascii_and_the_list_holds_500()
    {
        // 32 characters, two of them written with two UTF-16 units each.
        var nick = "Zoë Ångström " + new string('x', 17) + "😀😀";
        Assert.Equal(FriendAddResult.Added, _friends.AddFriend(nick, "a"));
        Assert.Equal(FriendAddResult.BadNick, _friends.AddFriend(nick + "y", "b"));
        Assert.Equal(FriendAddResult.Added, _friends.AddFriend("Long id", new string('7', FriendsList.MaxIdLength)));
        Assert.Equal(FriendAddResult.BadId, _friends.AddFriend("Longer id", new string('7', FriendsList.MaxIdLength + 1)));

        for (var i = _friends.Friends.Count; i < FriendsList.MaxFriends; i++)
        {
            _friends.AddFriend("F" + i, "id" + i);
        }
        Assert.Equal(FriendAddResult.ListFull, _friends.AddFriend("One more", "more"));
        Assert.Equal(FriendsList.MaxFriends, _friends.Friends.Count);
    }
}
