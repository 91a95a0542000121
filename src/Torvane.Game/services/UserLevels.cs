namespace Torvane.Services;

/// <summary>
/// A player's level from their XP, by the leveling rule of <see cref="GameData.data"/>: level L begins at
/// inc·L·(L−1)/2 XP and spans L·inc XP, where inc is its <c>linearIncrement</c>.
/// </summary>
public static class UserLevels
{
    private const int DEFAULT_INCREMENT = 100;

    // Without game data (or with a rule that is not positive) every player is level 1 of a 100 XP span
    // rather than a division by zero; the menu loads the data before any level is shown.
    private static int Increment => GameData.data?.leveling?.linearIncrement is int inc && inc > 0 ? inc : DEFAULT_INCREMENT;

    extension(User user)
    {
        public int Level => User.XpToLevel(user.xp);

        /// <summary>The XP span of the current level.</summary>
        public int TotalXpInLevel => (int)Math.Clamp((long)user.Level * Increment, int.MinValue, int.MaxValue);

        /// <summary>The XP gained inside the current level.</summary>
        public int CurrentXpInLevel => user.xp - User.LevelToTotalXp(user.Level);
    }

    extension(User)
    {
        /// <summary>
        /// The level of a total of <paramref name="xp"/> points, at least 1. The closed form is evaluated in single
        /// precision and then moved to the level whose range holds <paramref name="xp"/>, so a rounding error of
        /// the square root cannot put a player at a level boundary one level off.
        /// </summary>
        public static int XpToLevel(int xp)
        {
            int inc = Increment;
            int sum = unchecked(inc + (8 * xp));
            float level = MathF.Floor((MathF.Sqrt(sum) / (2f * MathF.Sqrt(inc))) + 0.5f);
            int result = float.IsFinite(level) ? (int)Math.Clamp(level, 1f, 1_000_000f) : 1;
            while (result > 1 && User.LevelToTotalXp(result) > xp)
            {
                result--;
            }

            while (User.LevelToTotalXp(result + 1) <= xp && User.LevelToTotalXp(result + 1) > User.LevelToTotalXp(result))
            {
                result++;
            }

            return result;
        }

        /// <summary>The total XP at which <paramref name="level"/> begins: 0 for level 1, inc for level 2.</summary>
        public static int LevelToTotalXp(int level)
        {
            long l = level;
            long total = Increment * (((l * l) + l) / 2 - l);
            float rounded = MathF.Round((float)total, MidpointRounding.ToEven);
            return (int)Math.Clamp(rounded, int.MinValue, int.MaxValue);
        }
    }
}
