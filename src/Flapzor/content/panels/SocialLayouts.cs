/*
 * Builds the leaderboard popup as an inactive template in code and adds its builder to a table
 * keyed by resource path. The builder lays out a card holding two tabs and two scroll lists, then
 * hands the parts it made to the popup's controller, which receives them only through the field
 * assignments near the end. Rows are separate templates with no parent, one for the world list and
 * one for friends, and both come from the same row builder. Sizes are in canvas units and hang
 * together: the row width, list insets, tab bar and column offsets all derive from the card and
 * row constants, so change them together.
 */
using Flapzor.Frontend;
using Flapzor.Social;

namespace Flapzor.Content;

/// <summary>The leaderboard popup and its list rows, in the look of <see cref="UiKit"/>.</summary>
public static class SocialLayouts
{
    /// <summary>The leaderboard popup, by resource path.</summary>
    public static void RegisterResources(Dictionary<string, Func<GameObject>> into)
    {
        // Stores the method itself, not its result, so nothing is built until the table's user
        // calls the delegate. The indexer replaces an existing entry under the same key instead of
        // throwing.
        into[GameResources.LeaderboardPopup] = SocialLayouts.LeaderboardPopup;
    }

    /// <summary>
    /// The canvas is 640 units wide, so a card of 600 leaves 20 free on either side.
    /// </summary>
    public const float CardWidth = 600f, CardHeight = 940f;
    /// <summary>
    /// The row width is the card width less the 24 unit inset that List leaves on both sides: 600 -
    /// 48 = 552. The height is the step from row to row, not the drawn height; Row draws 8 units
    /// less, 92, which leaves the gap.
    /// </summary>
    public const float RowWidth = 552f, RowHeight = 100f;

    public static readonly Color RowColor = Color.FromBytes(255, 255, 255);
    public static readonly Color OwnRowColor = Color.FromBytes(255, 230, 140);
    public static readonly Color Gold = Color.FromBytes(255, 196, 30);
    public static readonly Color Silver = Color.FromBytes(196, 206, 222);
    public static readonly Color Bronze = Color.FromBytes(214, 130, 70);

    /// <summary>
    /// Builds the tree from the back to the front, because later siblings draw over earlier ones,
    /// and wires the controller last, when every part exists.
    /// </summary>
    public static GameObject LeaderboardPopup()
    {
        var root = UiKit.PanelTemplate("LeaderboardPopup");
        // The full name is needed because inside this class the plain name LeaderboardPopup means
        // this method, not the controller type.
        var popup = root.gameObject.AddComponent<global::Flapzor.Social.LeaderboardPopup>();
        // The card is scaled down as a whole where the screen is shorter than it (landscape).
        var fit = UiKit.Node("Fit", root, UiKit.Center, Vector2.Zero, new Vector2(CardWidth, CardHeight));
        // The design size is 620 by 980 against a card of 600 by 940, so fitting keeps a margin of
        // 10 at the sides and 20 above and below for the border, shadow and close button, which
        // reach outside the card's rectangle.
        fit.gameObject.AddComponent<ScaleToFit>().designSize = new Vector2(CardWidth + 20f, CardHeight + 40f);
        var card = UiKit.Card(fit, "Card", UiKit.Center, Vector2.Zero, new Vector2(CardWidth, CardHeight), "Leaderboard", UiStyle.Purple);
        if (card.title is not null)
            Localized(card.title, "ids_leaderboard", "Leaderboard");
        // Parented to the card itself rather than its content, and made after the face, so the
        // button draws on top and pokes 8 units out of the top right corner.
        var close = UiKit.RoundButton(card.rect, "Close", UiIcons.Close, UiStyle.Red, UiKit.TopRight, new Vector2(8f, 8f), 72f);
        close.button.onClick.AddListener(popup.OnButtonClose);
        var content = card.content;

        // Tabs: friends (shown first) and world.
        var tabs = UiKit.Node("Tabs", content, UiKit.Top, new Vector2(0f, -18f), new Vector2(CardWidth - 48f, 76f));
        UiKit.Image(tabs, Sprites.Pill, UiColors.CreamShade);
        var group = tabs.gameObject.AddComponent<ToggleGroup>();
        var friendsTab = Tab(tabs, "FriendsTab", "Friends", "ids_friends", UiIcons.Heart, -1, group, on: true);
        var worldTab = Tab(tabs, "WorldTab", "Global", "ids_global", UiIcons.Crown, 1, group, on: false);
        // The controller is given the world toggle alone; the friends toggle takes part through
        // the shared group, and the discard marks its local as deliberately unread.
        _ = friendsTab;

        // The two lists fill the rest of the card.
        var friends = List(content, "FriendsList", out var friendsContent);
        // Both lists fill the same rectangle, so this one lies over the friends list. Neither is
        // switched off here; the controller gets both scroll rects.
        var world = List(content, "WorldList", out var worldContent);

        var worldItem = Row("WorldListItem", friendsList: false);
        var friendsItem = Row("FriendsListItem", friendsList: true);

        // The connect block sits last in the friends list; the invite block replaces it once connected.
        var connect = SocialBlock(friendsContent, "FriendsConnectContainer",
            "Connect with Facebook to see how your friends fly.", "ids_connect_friends", "Connect", "ids_connect", UiStyle.Blue,
            out var connectButton, out var userName, out var userPicture);
        connectButton.onClick.AddListener(popup.OnButtonConnectFB);
        var invite = SocialBlock(friendsContent, "FriendsInviteContainer",
            "Invite your friends and see who will be the leader!", "ids_invite_friends", "Invite", "ids_invite", UiStyle.Green,
            out var inviteButton, out _, out _);
        inviteButton.onClick.AddListener(popup.OnButtonInviteFB);
        // Both blocks are placed at the same spot in the friends content, so they would overlap if
        // this one started active.
        invite.SetActive(false);

        var worldLoading = Loading(world, "LoadingText");
        var worldEmpty = Empty(world);
        var friendsLoading = Loading(friends, "FriendsLoadingText");

        // Made after the lists, so it draws over them, and its background takes the pointer hits
        // inside its 520 by 300 box. The message starts empty and is reached through the
        // controller's offlineText field.
        var offline = UiKit.Node("Offline", content, UiKit.Center, new Vector2(0f, -40f), new Vector2(CardWidth - 80f, 300f));
        UiKit.Rounded(offline, new Color(UiColors.Night.r, UiColors.Night.g, UiColors.Night.b, 0.94f), 26f, raycast: true);
        UiKit.Icon(offline, "Icon", UiIcons.Warning, UiColors.Yellow, 72f, UiKit.Top, new Vector2(0f, -34f));
        var offlineText = UiKit.Label(offline, "Message", "", UiKit.BodySize, UiColors.White, UiKit.Bottom, new Vector2(0f, 26f),
            new Vector2(CardWidth - 130f, 170f));

        popup.worldTabToggle = worldTab;
        popup.worldScrollRect = world;
        popup.friendsScrollRect = friends;
        popup.worldListContent = worldContent;
        popup.friendsListContent = friendsContent;
        popup.worldListItemTemplate = worldItem;
        popup.friendsListItemTemplate = friendsItem;
        popup.friendsConnectContainer = connect;
        popup.friendsInviteContainer = invite;
        popup.userNameText = userName;
        popup.userProfileImage = userPicture;
        popup.loadingText = worldLoading;
        popup.worldEmptyText = worldEmpty;
        popup.friendsLoadingText = friendsLoading;
        popup.connectButton = connectButton;
        popup.offlineContainer = offline.gameObject;
        popup.offlineText = offlineText;
        popup.rowHeight = RowHeight;
        popup.maxItemsPerLoad = 20;

        var animator = root.gameObject.AddComponent<PopupAnimator>();
        // Animates the card and not the Fit node around it, whose scale belongs to ScaleToFit.
        animator.body = card.rect;
        popup.animator = animator;
        return root.gameObject;
    }

    private static Toggle Tab(RectTransform bar, string name, string label, string key, string icon, int side, ToggleGroup group, bool on)
    {
        // Half the 552 unit bar less 6 gives a width of 270. The centre then lies 135 + 3 = 138
        // from the middle on the given side (-1 left, 1 right), so the tabs run from 3 to 273
        // either way: 6 units between them and 3 at each end of the bar.
        float w = (CardWidth - 48f) * 0.5f - 6f;
        var tab = UiKit.Node(name, bar, UiKit.Center, new Vector2(side * (w * 0.5f + 3f), 0f), new Vector2(w, 66f));
        // Practically invisible, but needed as the raycast target that lets the whole tab take
        // taps; the coloured image above it takes none.
        var bg = UiKit.Image(tab, Sprites.Pill, new Color(1f, 1f, 1f, 0.001f), raycast: true);
        var onRt = UiKit.Fill("On", tab);
        // The gradient sprite already carries the purple, so it is tinted white to leave its
        // colours unchanged. A radius of 33 is half the tab's height of 66, which gives fully
        // round ends.
        var onImg = UiKit.Image(onRt, Sprites.Gradient(Color.Lerp(UiColors.Purple, Color.white, 0.3f), UiColors.Purple, 33f), Color.white);
        UiKit.Icon(tab, "Icon", icon, UiColors.Ink, 34f, UiKit.Left, new Vector2(44f, 0f));
        var text = UiKit.Label(tab, "Label", label, UiKit.ButtonSize - 4f, UiColors.Ink, UiKit.Center, new Vector2(20f, 0f), new Vector2(w - 90f, 56f));
        Localized(text, key, label);
        var toggle = tab.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = bg;
        toggle.graphic = onImg;
        // The state is set without raising the change event, so the highlight is switched by hand
        // to match. The group comes last, so the toggle joins it already in its final state.
        toggle.SetIsOnWithoutNotify(on);
        onImg.enabled = on;
        toggle.group = group;
        return toggle;
    }

    /// <summary>
    /// Makes a masked, vertical-only scroll view and returns its content node, the parent for
    /// whatever should scroll. Anything parented to the view itself stays in place.
    /// </summary>
    private static ScrollRect List(RectTransform parent, string name, out RectTransform content)
    {
        var view = UiKit.Fill(name, parent);
        // Insets run left, bottom, right, top. The tab bar starts 18 below the header and is 76
        // tall, so it ends at 94; a top inset of 112 leaves another 18 under it.
        view.Stretch(24f, 24f, 24f, 112f);
        UiKit.Rounded(view, UiColors.CreamShade, 18f, raycast: true);
        view.gameObject.AddComponent<RectMask2D>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.vertical = true;
        content = UiKit.Node("Content", view);
        content.Set(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 0f));
        content.Stretch(8f, 0f, 8f, 0f);
        // These assignments must follow Stretch, which spreads the node over the whole view. They
        // pin it to the top edge, 16 narrower than the view and with zero height, so there is
        // nothing to scroll until the content is made taller.
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = new Vector2(1f, 1f);
        content.pivot = new Vector2(0.5f, 1f);
        content.anchoredPosition = new Vector2(0f, -8f);
        content.sizeDelta = new Vector2(-16f, 0f);
        scroll.content = content;
        return scroll;
    }

    /// <summary>
    /// Adds exactly one item component. The friends item derives from the world item, so the fields
    /// they share are filled through the base type and only the avatar needs a cast.
    /// </summary>
    private static GameObject Row(string name, bool friendsList)
    {
        var row = UiKit.Node(name, null);
        row.Place(UiKit.Top, Vector2.Zero, new Vector2(RowWidth, RowHeight - 8f));
        var bgRt = UiKit.Fill("Background", row);
        var bg = UiKit.Rounded(bgRt, RowColor, 18f);
        LeaderboardWorldListItem item = friendsList
            ? row.gameObject.AddComponent<LeaderboardFriendsListItem>()
            : row.gameObject.AddComponent<LeaderboardWorldListItem>();
        item.background = bg;
        item.normalColor = RowColor;
        item.highlightColor = OwnRowColor;

        // Rank: a medal for the first three of the world list, "#n" otherwise.
        var badge = UiKit.Icon(row, "Badge", UiIcons.Medal, Gold, 50f, UiKit.Left, new Vector2(18f, 0f));
        // The badge and the rank label occupy the same space at the left of the row, and both are
        // left active in the template.
        item.badgeImage = badge;
        item.badgeFirstSprite = Sprites.Icon(UiIcons.Trophy);
        item.badgeSecondSprite = Sprites.Icon(UiIcons.Medal);
        item.badgeThirdSprite = Sprites.Icon(UiIcons.Medal);
        // Ordered first, second, third. Second and third place use the same medal glyph, so the
        // colour alone tells them apart.
        item.badgeColors = new[] { Gold, Silver, Bronze };
        item.rankText = UiKit.Label(row, "Rank", "#1", 26f, UiColors.InkSoft, UiKit.Left, new Vector2(6f, 0f), new Vector2(76f, 60f));
        item.rankText.bestFit = true;
        item.rankText.minSize = 14f;
        item.rankText.maxSize = 26f;

        float left = 88f;
        if (friendsList)
        {
            var avatar = UiKit.Node("Avatar", row, UiKit.Left, new Vector2(left, 0f), new Vector2(60f, 60f));
            UiKit.Image(avatar, Sprites.Circle, UiColors.Sky);
            ((LeaderboardFriendsListItem)item).avatarImage =
                UiKit.Image(UiKit.Node("Picture", avatar, UiKit.Center, Vector2.Zero, new Vector2(36f, 36f)), Sprites.Icon(UiIcons.Plane), UiColors.White);
            left += 72f;
        }
        // The 176 kept free on the right is the 140 wide mission pill, its 18 margin and an 18
        // gap. With left at 88 the name gets 552 - 88 - 176 = 288; a friends row has moved left to
        // 160 for the avatar and gets 216.
        float nameWidth = RowWidth - left - 176f;
        item.nameText = UiKit.Label(row, "Name", "", 28f, UiColors.Ink, UiKit.Left, new Vector2(left, 15f),
            new Vector2(nameWidth, 40f), TextAnchor.MiddleLeft);
        item.nameText.verticalOverflow = VerticalWrapMode.Truncate;
        item.nameText.bestFit = true;
        item.nameText.minSize = 16f;
        item.nameText.maxSize = 28f;
        item.aircraftIcon = UiKit.Icon(row, "AircraftIcon", UiIcons.JetFighter, UiColors.SkyDeep, 22f, UiKit.Left, new Vector2(left, -21f)).gameObject;
        item.aircraftText = UiKit.Label(row, "Aircraft", "", 20f, UiColors.InkSoft, UiKit.Left, new Vector2(left + 30f, -21f),
            new Vector2(nameWidth - 30f, 28f), TextAnchor.MiddleLeft);

        // Mission as "chapter.mission" in a pill, and the score under it.
        var mission = UiKit.Node("Mission", row, UiKit.Right, new Vector2(-18f, 15f), new Vector2(140f, 40f));
        UiKit.Image(mission, Sprites.Pill, UiColors.SkyDeep);
        UiKit.Icon(mission, "Flag", UiIcons.Plane, UiColors.White, 22f, UiKit.Left, new Vector2(14f, 0f));
        item.levelScoreText = UiKit.Label(mission, "Level", "1.0", 26f, UiColors.White, UiKit.Center, new Vector2(14f, 0f), new Vector2(90f, 36f));
        var scoreRt = UiKit.Node("Score", row, UiKit.Right, new Vector2(-18f, -22f), new Vector2(140f, 30f));
        UiKit.Icon(scoreRt, "Star", UiIcons.Star, UiColors.YellowShade, 20f, UiKit.Left, new Vector2(14f, 0f));
        item.scoreText = UiKit.Label(scoreRt, "Value", "0", 22f, UiColors.Ink, UiKit.Center, new Vector2(14f, 0f), new Vector2(100f, 30f));
        // A tick beside the score the server checked by playing its replay again.
        item.verifiedIcon = UiKit.Icon(row, "Verified", UiIcons.Check, UiColors.GreenShade, 22f, UiKit.Right, new Vector2(-164f, -22f)).gameObject;
        // Hidden in the template, so a row shows the tick only after something switches it on.
        item.verifiedIcon.SetActive(false);
        return row.gameObject;
    }

    /// <summary>
    /// Shared by the connect and invite blocks. The button, name label and picture come back
    /// through out parameters, and a caller discards those it has no use for.
    /// </summary>
    private static GameObject SocialBlock(RectTransform list, string name, string message, string key, string button, string buttonKey,
        UiStyle style, out Button pressed, out Text userName, out Image userPicture)
    {
        var block = UiKit.Node(name, list, UiKit.Top, new Vector2(0f, -10f), new Vector2(RowWidth - 24f, 250f));
        UiKit.Rounded(block, new Color(1f, 1f, 1f, 0.75f), 20f);
        // The centre pivot makes the offset locate the middle of the circle: 54 across and 46
        // down, so it spans 26 to 82 from the block's left edge.
        var pictureRt = UiKit.Node("UserProfileImage", block, UiKit.TopLeft, new Vector2(54f, -46f), new Vector2(56f, 56f), UiKit.Center);
        UiKit.Image(pictureRt, Sprites.Circle, UiColors.Blue);
        // This inner 40 unit image is the one handed back, so replacing its sprite keeps the 56
        // unit blue disc as a surround.
        userPicture = UiKit.Image(UiKit.Node("Picture", pictureRt, UiKit.Center, Vector2.Zero, new Vector2(40f, 40f)), Sprites.Icon(UiIcons.Heart), UiColors.White);
        userName = UiKit.Label(block, "UserName", "", 26f, UiColors.Ink, UiKit.TopLeft, new Vector2(260f, -46f), new Vector2(320f, 40f), TextAnchor.MiddleLeft);
        var text = UiKit.Label(block, "Message", message, UiKit.BodySize - 2f, UiColors.InkSoft, UiKit.Top, new Vector2(0f, -86f), new Vector2(RowWidth - 80f, 70f));
        Localized(text, key, message);
        var b = UiKit.Button(block, "Button", button, UiIcons.Heart, style, UiKit.Bottom, new Vector2(0f, 22f), new Vector2(260f, 70f));
        if (b.label is not null)
            Localized(b.label, buttonKey, button);
        pressed = b.button;
        return block.gameObject;
    }

    /// <summary>
    /// Parented to the scroll view instead of its content, so the notice does not move with the
    /// rows, though the view's mask still clips it. It is left active.
    /// </summary>
    private static GameObject Loading(ScrollRect list, string name)
    {
        var rt = UiKit.Node(name, list.transform, UiKit.Top, new Vector2(0f, -60f), new Vector2(300f, 60f));
        UiKit.Image(rt, Sprites.Pill, new Color(UiColors.Ink.r, UiColors.Ink.g, UiColors.Ink.b, 0.75f));
        var text = UiKit.Label(UiKit.Fill("Label", rt), "Loading…", UiKit.BodySize, UiColors.White);
        Localized(text, "ids_loading", "Loading…");
        return rt.gameObject;
    }

    /// <summary>The world list's notice for a board without scores: a trophy and a line under it.</summary>
    private static GameObject Empty(ScrollRect list)
    {
        var rt = UiKit.Node("EmptyText", list.transform, UiKit.Top, new Vector2(0f, -40f), new Vector2(RowWidth - 60f, 220f));
        UiKit.Icon(rt, "Icon", UiIcons.Trophy, UiColors.InkSoft, 72f, UiKit.Top, new Vector2(0f, -10f));
        const string message = "No scores yet. Finish a mission to put your name on the board!";
        var text = UiKit.Label(rt, "Message", message, UiKit.BodySize, UiColors.InkSoft, UiKit.Bottom, Vector2.Zero, new Vector2(RowWidth - 60f, 110f));
        Localized(text, "ids_leaderboard_empty", message);
        // Starts hidden because it covers the same area as the world list's loading notice, which
        // starts visible.
        rt.gameObject.SetActive(false);
        return rt.gameObject;
    }

    /// <summary>
    /// Ties a label to a text key by adding the localizing component to the label's own object.
    /// Used for the fixed wording; names, scores and the offline message get no key here.
    /// </summary>
    private static void Localized(Text label, string key, string fallback)
    {
        var l = label.gameObject.AddComponent<LocalizedText>();
        l.key = key;
        l.label = label;
    }
}
