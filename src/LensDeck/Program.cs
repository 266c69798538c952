namespace LensDeck;

// Placeholder entry point of the stores branch so that the Exe project builds; replaced at merge.
static class Program
{
    static void Main() { }
}
