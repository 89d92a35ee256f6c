public static partial class RemoteConfigParam
{
    /// <summary>The built-in default of each setting, of the kind it is installed as.</summary>
    public static class Defaults
    {
        /// <summary>
        /// Boxed into the object-valued table that RemoteConfigManager builds for each instance, so
        /// the type declared here decides the runtime kind a provider receives: this one arrives as
        /// a Boolean. A constant installs nothing by itself; it takes effect through its row in
        /// that table, and the row's place there, not the place here, sets the order. A new setting
        /// therefore needs both, and a key used by two rows would make the table's initialiser
        /// throw while the manager is being created.
        /// </summary>
        public const bool IS_HIGHLY_ACTIVE_USER = false;
        /// <summary>
        /// A whole number of days, boxed as Int32. Code that unboxes the default straight from the
        /// table has to cast to int first, because a direct cast of the boxed object to long or
        /// double throws InvalidCastException.
        /// </summary>
        public const int RATE_PROMPT_CYCLE_IN_DAYS = 7;
        /// <summary>
        /// In place before any fetch begins, because Initialize waits for InitializeAsync, which
        /// receives the table, before it calls FetchDataAsync. A fetch that fails or times out
        /// still ends the routine normally, so the game can go on with this 2 and must work with
        /// it.
        /// </summary>
        public const int CLASSIC_CONTINUE_CHANCES = 2;
        /// <summary>
        /// The spelling ACCUMALTIVE matches the key member ClassicAccumaltiveAwardTargetScore.
        /// Renaming this constant means changing the table row that names it in the same step, or
        /// RemoteConfigManager no longer compiles.
        /// </summary>
        public const int CLASSIC_ACCUMALTIVE_AWARD_TARGET_SCORE = 1000;
        /// <summary>
        /// Starts as true, so a remote value is needed to turn it off, not to turn it on.
        /// </summary>
        public const bool ADS_USING_ADAPTIVE_BANNER = true;
        /// <summary>
        /// Has the same value as CLASSIC_ADS_FREE_GAMES_DAILY, but the two are separate literals
        /// installed under separate keys. Raising this one to 5, for example, leaves the daily
        /// figure at 3.
        /// </summary>
        public const int ADS_FREE_GAMES_ON_DAY_0 = 3;
        /// <summary>
        /// A gold amount kept as a plain literal; the second revive's cost is not computed from it.
        /// </summary>
        public const int CLASSIC_FIRST_REVIVE_GOLD_COST = 100;
        /// <summary>
        /// Twice the first cost (100, then 200) only because both numbers are written that way. If
        /// the first is raised to 250, here or remotely, this stays at 200 and the second revive
        /// becomes the cheaper one, so change the two together when the order of prices matters.
        /// </summary>
        public const int CLASSIC_SECOND_REVIVE_GOLD_COST = 200;
        public const bool CLASSIC_REVIVE_HIDE_INVALID_GOLD_OPTION = true;
        /// <summary>
        /// A count of ticks, not a duration: the time it spans also depends on how long the
        /// countdown makes each tick.
        /// </summary>
        public const int CLASSIC_REVIVE_COUNTDOWN_TICKS = 5;
        public const int CLASSIC_ADS_FREE_GAMES_DAILY = 3;
        /// <summary>
        /// The only double among these constants. The declared type keeps the boxed value a Double
        /// even if the literal becomes a whole number such as 1, whereas declaring it float or int
        /// would change the kind the providers receive. The value 0.5 is one half, so it is written
        /// as a fraction and not as a percentage such as 50.
        /// </summary>
        public const double DAILY_REVIVE_PROGRESS_THRESHOLD = 0.5;
        /// <summary>
        /// A null in a server answer cannot blank out a number like this one:
        /// RemoteConfigService.MergeValues skips null entries with a warning and copies only real
        /// text over the stored values.
        /// </summary>
        public const int DAILY_REVIVE_MAX_COUNT = 1;
        /// <summary>
        /// Text, not a number: the "v" is part of the value, so a remote replacement has to be
        /// compared as a string and cannot be parsed as an integer. Strings go into the table as
        /// references, without the boxing that the bool and numeric constants need.
        /// </summary>
        public const string CLASSIC_PIECE_STRATEGY = "v2";
        /// <summary>
        /// An integer choice and not an on/off switch, so it is boxed as Int32 and a cast of the
        /// default to bool would throw.
        /// </summary>
        public const int CLASSIC_PROGRESS_MODE = 1;
        /// <summary>
        /// The lower figure of a pair with CLASSIC_PROGRESS_REWARD_ADS. Each has its own key, so a
        /// remote change to one leaves the other as it was.
        /// </summary>
        public const int CLASSIC_PROGRESS_REWARD_BASIC = 10;
        /// <summary>
        /// Twelve times the basic reward (10 against 120), but as an independent literal: doubling
        /// the basic one to 20 does not lift this to 240.
        /// </summary>
        public const int CLASSIC_PROGRESS_REWARD_ADS = 120;
        /// <summary>
        /// Repeats the 10 and 120 of the classic progress rewards under keys of its own, so tuning
        /// the classic pair does not carry over to level games.
        /// </summary>
        public const int LEVEL_GAME_REWARD_GOLD_COIN = 10;
        public const int LEVEL_GAME_REWARD_GOLD_COIN_ADS = 120;
        /// <summary>
        /// Equals CLASSIC_FIRST_REVIVE_GOLD_COST in value only; nothing ties the two prices
        /// together.
        /// </summary>
        public const int ITEM_ROTATION_COST_COINS = 100;
        /// <summary>
        /// Starts as false, so the setting stays off unless some other value, such as one from the
        /// server, replaces the default. A first run whose fetch fails therefore has it off.
        /// </summary>
        public const bool EVENT_GAME_ENABLE = false;
        /// <summary>
        /// First of three rewards that double from step to step: 100, 200, 400. The doubling lives
        /// only in the literals, since no code derives one level from another.
        /// </summary>
        public const int DAILY_PROGRESS_REWARD_LEVEL_1 = 100;
        /// <summary>
        /// Middle step of the ladder. To keep the rewards rising, any new value has to stay between
        /// level 1 and level 3, and nothing checks that here or in the table.
        /// </summary>
        public const int DAILY_PROGRESS_REWARD_LEVEL_2 = 200;
        /// <summary>
        /// Top step, four times level 1. It has its own key, so a remote answer that names only
        /// this level changes the ladder at one end alone.
        /// </summary>
        public const int DAILY_PROGRESS_REWARD_LEVEL_3 = 400;
        /// <summary>
        /// Unlike the classic progress and level game rewards, this basic amount has no ADS
        /// counterpart among these constants.
        /// </summary>
        public const int EVENT_JIGSAW_REWARD_BASIC = 10;
        /// <summary>
        /// As with the other constants here, the compiler copies the number into the code that uses
        /// it. An assembly that refers to this constant has to be rebuilt before it sees a changed
        /// value.
        /// </summary>
        public const int CARD_STREAK_MODE = 2;
        /// <summary>
        /// Easily confused with PLAY_ENGINE_MATCH_EFFECT_ENABLE, which has the opposite default:
        /// the score effect starts on and the match effect starts off.
        /// </summary>
        public const bool PLAY_ENGINE_SCORE_EFFECT_ENABLE = true;
        /// <summary>
        /// Off by default and installed between the two PLAY_ENGINE effect switches, although it
        /// has its own key and does not depend on either.
        /// </summary>
        public const bool CLASSIC_MAGNET_ITEM_ENABLE = false;
        public const bool PLAY_ENGINE_MATCH_EFFECT_ENABLE = false;
        /// <summary>
        /// On by default, the reverse of EVENT_GAME_ENABLE, so here the remote value serves to
        /// switch the feature off.
        /// </summary>
        public const bool PUZZLE_GAME_ENABLE = true;
        /// <summary>
        /// Keep this a non-null string. A const string may legally be null, but the table's value
        /// type is a non-nullable object, and a null would reach the provider as an entry with no
        /// kind at all.
        /// </summary>
        public const string PUZZLE_GAME_LABEL = "";
        /// <summary>Published for the game code; not installed as a default.</summary>
        public const string PUZZLE_GAME_LIST = "AnimalPenguin-20250310;ChristmasTree;Doge;HolidayValentine-20250213;Mermaid;Penguin;TreeCoconut-20250223";
        /// <summary>
        /// Installed under the key MaxAdSettingAndroid, so MAX is part of an advertising setting's
        /// name and does not mark an upper limit.
        /// </summary>
        public const string MAX_SETTING_ANDROID = "";
        /// <summary>
        /// The mixed case of Max differs from the Android constant, and C# names are
        /// case-sensitive: the table row refers to exactly this spelling, so tidying it here alone
        /// breaks the build.
        /// </summary>
        public const string Max_SETTING_IOS = "";
        /// <summary>
        /// The table installs the Android and iOS rows side by side with no platform check, so a
        /// device holds both defaults and the choice between them is made by whoever reads the
        /// settings.
        /// </summary>
        public const string ADMOB_SETTING_ANDROID = "";
        public const string ADMOB_SETTING_IOS = "";
        /// <summary>
        /// A time written as text with a one-digit hour. A parser held strictly to the format
        /// "HH:mm" would reject "9:00" and accept only "09:00", while "H:mm" takes it, so keep
        /// readers and any new default in agreement on the form.
        /// </summary>
        public const string PUSH_TIME = "9:00";
        /// <summary>
        /// A separate setting from PUSH_TIME: it is a bool under its own key, and changing the time
        /// does not affect it.
        /// </summary>
        public const bool NEW_PUSH = true;
        /// <summary>
        /// Three rising whole numbers packed into one string: splitting on the comma gives 3, 6 and
        /// 9. The provider sees a single text value, so a remote replacement supplies the whole
        /// list at once and cannot change just one entry.
        /// </summary>
        public const string RATE_LOSE_COUNT = "3,6,9";
        /// <summary>
        /// The advertising table, compact JSON: three objects (platforms 1, 2, 6) for each of the positions 1 to 10,
        /// 100 to 111 and 11, in that order.
        /// </summary>
        public const string AD_CONTROL_CONFIG =
            """[{"pos":1,"platform":1,"type":1,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,999;PPE,999;IAA,999","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":1,"platform":2,"type":1,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,999;PPE,999;IAA,999","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":1,"platform":6,"type":1,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,999;PPE,999;IAA,999","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":2,"platform":1,"type":1,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,999;PPE,999;IAA,999","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":2,"platform":2,"type":1,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,999;PPE,999;IAA,999","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":2,"platform":6,"type":1,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,999;PPE,999;IAA,999","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":3,"platform":1,"type":1,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,999;PPE,999;IAA,999","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":3,"platform":2,"type":1,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,999;PPE,999;IAA,999","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":3,"platform":6,"type":1,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,999;PPE,999;IAA,999","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":4,"platform":1,"type":1,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,999;PPE,999;IAA,999","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":4,"platform":2,"type":1,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,999;PPE,999;IAA,999","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":4,"platform":6,"type":1,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,999;PPE,999;IAA,999","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":5,"platform":1,"type":1,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,999;PPE,999;IAA,999","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":5,"platform":2,"type":1,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,999;PPE,999;IAA,999","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":5,"platform":6,"type":1,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,999;PPE,999;IAA,999","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":6,"platform":1,"type":1,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,0;PPE,0;IAA,0","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":6,"platform":2,"type":1,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,0;PPE,0;IAA,0","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":6,"platform":6,"type":1,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,0;PPE,0;IAA,0","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":7,"platform":1,"type":1,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,0;PPE,0;IAA,0","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":7,"platform":2,"type":1,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,0;PPE,0;IAA,0","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":7,"platform":6,"type":1,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,0;PPE,0;IAA,0","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":8,"platform":1,"type":1,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,0;PPE,0;IAA,0","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":8,"platform":2,"type":1,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,0;PPE,0;IAA,0","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":8,"platform":6,"type":1,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,0;PPE,0;IAA,0","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":9,"platform":1,"type":1,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,0;PPE,0;IAA,0","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":9,"platform":2,"type":1,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,0;PPE,0;IAA,0","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":9,"platform":6,"type":1,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,0;PPE,0;IAA,0","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":10,"platform":1,"type":1,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,0;PPE,0;IAA,0","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":10,"platform":2,"type":1,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,0;PPE,0;IAA,0","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":10,"platform":6,"type":1,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,0;PPE,0;IAA,0","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":100,"platform":1,"type":2,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,999;PPE,999;IAA,999","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":100,"platform":2,"type":2,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,999;PPE,999;IAA,999","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":100,"platform":6,"type":2,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,999;PPE,999;IAA,999","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":101,"platform":1,"type":2,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,999;PPE,999;IAA,999","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":101,"platform":2,"type":2,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,999;PPE,999;IAA,999","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":101,"platform":6,"type":2,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,999;PPE,999;IAA,999","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":102,"platform":1,"type":2,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,999;PPE,999;IAA,999","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":102,"platform":2,"type":2,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,999;PPE,999;IAA,999","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":102,"platform":6,"type":2,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,999;PPE,999;IAA,999","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":103,"platform":1,"type":2,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,999;PPE,999;IAA,999","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":103,"platform":2,"type":2,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,999;PPE,999;IAA,999","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":103,"platform":6,"type":2,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,999;PPE,999;IAA,999","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":104,"platform":1,"type":2,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,999;PPE,999;IAA,999","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":104,"platform":2,"type":2,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,999;PPE,999;IAA,999","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":104,"platform":6,"type":2,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,999;PPE,999;IAA,999","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":105,"platform":1,"type":2,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,999;PPE,999;IAA,999","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":105,"platform":2,"type":2,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,999;PPE,999;IAA,999","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":105,"platform":6,"type":2,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,999;PPE,999;IAA,999","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":106,"platform":1,"type":2,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,999;PPE,999;IAA,999","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":106,"platform":2,"type":2,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,999;PPE,999;IAA,999","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":106,"platform":6,"type":2,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,999;PPE,999;IAA,999","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":107,"platform":1,"type":2,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,999;PPE,999;IAA,999","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":107,"platform":2,"type":2,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,999;PPE,999;IAA,999","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":107,"platform":6,"type":2,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,999;PPE,999;IAA,999","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":108,"platform":1,"type":2,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,999;PPE,999;IAA,999","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":108,"platform":2,"type":2,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,999;PPE,999;IAA,999","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":108,"platform":6,"type":2,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,999;PPE,999;IAA,999","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":109,"platform":1,"type":2,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,999;PPE,999;IAA,999","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":109,"platform":2,"type":2,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,999;PPE,999;IAA,999","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":109,"platform":6,"type":2,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,999;PPE,999;IAA,999","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":110,"platform":1,"type":2,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,999;PPE,999;IAA,999","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":110,"platform":2,"type":2,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,999;PPE,999;IAA,999","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":110,"platform":6,"type":2,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,999;PPE,999;IAA,999","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":111,"platform":1,"type":2,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,999;PPE,999;IAA,999","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":111,"platform":2,"type":2,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,999;PPE,999;IAA,999","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":111,"platform":6,"type":2,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,999;PPE,999;IAA,999","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":11,"platform":1,"type":1,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,999;PPE,999;IAA,999","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":11,"platform":2,"type":1,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,999;PPE,999;IAA,999","unlock":"ALL,0;PPE,0;IAA,0"}""" +
            """,{"pos":11,"platform":6,"type":1,"is_open":1,"deal":"ALL,1:1:1:2:3:4:5;","money":"ALL,100;PPE,50;IAA,150","min_t":"ALL,30;PPE,30;IAA,30","min_t_game":"ALL,30;PPE,30;IAA,30","max":"ALL,999;PPE,999;IAA,999","unlock":"ALL,0;PPE,0;IAA,0"}]""";
        /// <summary>The stage table, compact JSON.</summary>
        public const string PUZZLE_LEVEL_CONFIG = """{"StageCount":3,"StageRatios":[0.1,0.6,0.3],"StageLevelRangeMins":[4,5,6],"StageLevelRangeMaxs":[6,8,10],"StageRewardGoldBasic":[10,10,10],"StageRewardGoldAds":[100,150,200]}""";
        /// <summary>
        /// Independent of the is_open flags inside AD_CONTROL_CONFIG. Those are set to 1 in that
        /// JSON while this switch starts as false, and editing one does not alter the other.
        /// </summary>
        public const bool WEBGL_AD_SWITCH = false;
        /// <summary>
        /// Installed under the key AdProviderProbability. The text has two levels: splitting on "|"
        /// gives two groups, and splitting each group on "," gives three numbers, all zero here.
        /// Keep both separators and the counts when changing it, since they are the only structure
        /// a reader can go by.
        /// </summary>
        public const string PROVIDER_PROBABILITY = "0,0,0|0,0,0";
        /// <summary>
        /// The only long among these constants. The literal 2048 would be an int by itself; the
        /// declared type widens it, so the table holds a boxed Int64. Changing the declaration to
        /// int would still compile but would hand the providers an Int32, and a direct unboxing
        /// cast to long would then throw.
        /// </summary>
        public const long RAM_THRESHOLD = 2048;
    }
}
