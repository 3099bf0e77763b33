namespace Flapzor.Desktop.Text;

/// <summary>
/// Code points of the Font Awesome Free solid icons the interface draws, as one-character strings
/// for <see cref="FontLibrary.GetIconFont"/>. Any other icon of fa-solid-900.ttf can be drawn by its
/// code point as well; these are the named ones.
/// </summary>
public static class Icons
{
    public const string Coin = "\uf51e";         // coins
    public const string Bolt = "\uf0e7";         // bolt
    public const string Energy = Bolt;
    public const string Play = "\uf04b";         // play
    public const string Pause = "\uf04c";        // pause
    public const string Gear = "\uf013";         // gear
    public const string Settings = Gear;
    public const string Home = "\uf015";         // house
    public const string Trophy = "\uf091";       // trophy
    public const string Gift = "\uf06b";         // gift
    public const string Star = "\uf005";         // star
    public const string Heart = "\uf004";        // heart
    public const string Lock = "\uf023";         // lock
    public const string Check = "\uf00c";        // check
    public const string Xmark = "\uf00d";        // xmark
    public const string Close = Xmark;
    public const string ArrowLeft = "\uf060";    // arrow-left
    public const string ArrowRight = "\uf061";   // arrow-right
    public const string ChevronLeft = "\uf053";  // chevron-left
    public const string ChevronRight = "\uf054"; // chevron-right
    public const string Plane = "\uf072";        // plane
    public const string JetFighter = "\uf0fb";   // jet-fighter
    public const string VolumeHigh = "\uf028";   // volume-high
    public const string VolumeXmark = "\uf6a9";  // volume-xmark
    public const string Music = "\uf001";        // music
    public const string Share = "\uf1e0";        // share-nodes
    public const string Crown = "\uf521";        // crown
    public const string HandPointer = "\uf25a";  // hand-pointer
    public const string Hand = HandPointer;
    public const string Clock = "\uf017";        // clock
    public const string Cart = "\uf07a";         // cart-shopping
    public const string Video = "\uf03d";        // video
    public const string Film = "\uf008";         // film
    public const string Shield = "\uf132";       // shield
    public const string Magnet = "\uf076";       // magnet
    public const string Snowflake = "\uf2dc";    // snowflake
    public const string Bomb = "\uf1e2";         // bomb
    public const string Rocket = "\uf135";       // rocket
    public const string Fire = "\uf06d";         // fire
    public const string Globe = "\uf0ac";        // globe
    public const string Language = "\uf1ab";     // language
    public const string Gamepad = "\uf11b";      // gamepad
    public const string Bell = "\uf0f3";         // bell
    public const string Users = "\uf0c0";        // users
    public const string Leaderboard = "\ue561";  // ranking-star
    public const string Medal = "\uf5a2";        // medal
    public const string Skull = "\uf54c";        // skull
    public const string Rotate = "\uf2f9";       // rotate-right
    public const string Plus = "\u002b";         // plus
    public const string Minus = "\uf068";        // minus
    public const string Info = "\uf05a";         // circle-info
    public const string Ticket = "\uf145";       // ticket

    /// <summary>Every named icon with its name, for showcases and coverage checks.</summary>
    public static readonly IReadOnlyList<KeyValuePair<string, string>> All = new KeyValuePair<string, string>[]
    {
        new(nameof(Coin), Coin), new(nameof(Bolt), Bolt), new(nameof(Play), Play), new(nameof(Pause), Pause),
        new(nameof(Gear), Gear), new(nameof(Home), Home), new(nameof(Trophy), Trophy), new(nameof(Gift), Gift),
        new(nameof(Star), Star), new(nameof(Heart), Heart), new(nameof(Lock), Lock), new(nameof(Check), Check),
        new(nameof(Xmark), Xmark), new(nameof(ArrowLeft), ArrowLeft), new(nameof(ArrowRight), ArrowRight),
        new(nameof(ChevronLeft), ChevronLeft), new(nameof(ChevronRight), ChevronRight), new(nameof(Plane), Plane),
        new(nameof(JetFighter), JetFighter), new(nameof(VolumeHigh), VolumeHigh), new(nameof(VolumeXmark), VolumeXmark),
        new(nameof(Music), Music), new(nameof(Share), Share), new(nameof(Crown), Crown),
        new(nameof(HandPointer), HandPointer), new(nameof(Clock), Clock), new(nameof(Cart), Cart),
        new(nameof(Video), Video), new(nameof(Film), Film), new(nameof(Shield), Shield), new(nameof(Magnet), Magnet),
        new(nameof(Snowflake), Snowflake), new(nameof(Bomb), Bomb), new(nameof(Rocket), Rocket), new(nameof(Fire), Fire),
        new(nameof(Globe), Globe), new(nameof(Language), Language), new(nameof(Gamepad), Gamepad), new(nameof(Bell), Bell),
        new(nameof(Users), Users), new(nameof(Leaderboard), Leaderboard), new(nameof(Medal), Medal),
        new(nameof(Skull), Skull), new(nameof(Rotate), Rotate), new(nameof(Plus), Plus), new(nameof(Minus), Minus),
        new(nameof(Info), Info), new(nameof(Ticket), Ticket),
    };
}
