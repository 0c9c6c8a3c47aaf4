namespace PicQuiz.Game.content;

/// <summary>
/// Makes a pack in the packs folder of what was dropped on the window, as <c>pack new</c> does for a folder of
/// pictures, or checks and installs a pack folder or a zipped pack. Runs on a worker thread.
/// </summary>
/// <param name="dropped">The dropped folder or file.</param>
/// <param name="packsFolder">The packs folder of the data directory.</param>
/// <param name="progress">Told the pictures done and of how many, as the pack is made.</param>
public delegate PackDropResult PackMaker(string dropped, string packsFolder, Action<int, int> progress);
