public static class LevelToolProgram { public static int Main() => 0; }
