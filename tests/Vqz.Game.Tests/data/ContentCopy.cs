namespace Vqz.Game.Tests.data;

/// <summary>A copy of the shipped content in a folder of its own, for a test to damage.</summary>
public static class ContentCopy
{
    public static void Make(string root)
    {
        foreach (var file in Directory.GetFiles(GameSetup.DefaultContentRoot, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(root, Path.GetRelativePath(GameSetup.DefaultContentRoot, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
