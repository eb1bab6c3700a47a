namespace ScoopKitchen.Tools.Monkey;

/// <summary>Finds the game's content folder: the one given, else the first "content" with scenes above the program or the working folder.</summary>
public static class ContentFolder
{
    public static string Find(string? given = null)
    {
        if (given != null) return Path.GetFullPath(given);
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            {
                var c = Path.Combine(d.FullName, "content");
                if (Directory.Exists(Path.Combine(c, "Scenes"))) return c;
            }
        throw new DirectoryNotFoundException("No content folder with Scenes was found; pass --content DIR");
    }

    /// <summary>Every scene in the folder, by name: new scenes are picked up without code changes.</summary>
    public static List<string> Scenes(string contentDir) =>
        new ScoopKitchen.Engine.FolderResources(contentDir).List("Scenes", typeof(ScoopKitchen.Engine.SceneFile))
            .Select(p => p["Scenes/".Length..]).ToList();
}
