using Engine.Platform;

namespace Engine.Tests.Platform;

public sealed class UserDirsTests
{
    [Theory]
    [InlineData(null, "/home/u/Pictures")]
    [InlineData("", "/home/u/Pictures")]
    [InlineData("# written by xdg-user-dirs-update\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"$HOME/画像\"\n", "/home/u/画像")]
    [InlineData("XDG_PICTURES_DIR=\"/data/photos\"", "/data/photos")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/My \\\"Shots\\\"\"", "/home/u/My \"Shots\"")]
    // The last entry counts; a commented one does not.
    [InlineData("XDG_PICTURES_DIR=\"$HOME/a\"\n#XDG_PICTURES_DIR=\"$HOME/b\"\nXDG_PICTURES_DIR=\"$HOME/c\"", "/home/u/c")]
    // The home folder itself means the folder is switched off; relative and unquoted values are not valid.
    [InlineData("XDG_PICTURES_DIR=\"$HOME/\"", "/home/u/Pictures")]
    [InlineData("XDG_PICTURES_DIR=\"Pictures\"", "/home/u/Pictures")]
    [InlineData("XDG_PICTURES_DIR=$HOME/Pics", "/home/u/Pictures")]
    [InlineData("XDG_PICTURES_DIRX=\"$HOME/x\"\r\n", "/home/u/Pictures")]
    [InlineData("  XDG_PICTURES_DIR=\"$HOME/Bilder\"  \r\n", "/home/u/Bilder")]
    public void The_pictures_folder_comes_from_user_dirs_else_Pictures_at_home(string? text, string expected) =>
        Assert.Equal(expected, UserDirs.Pictures(text, "/home/u"));
}
