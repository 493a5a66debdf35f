namespace Varkel.Game.Configure.Rules;

/// <summary>
/// One check of the content files themselves, run before the tables are loaded. Every class
/// of this assembly that implements it is run by <see cref="ContentChecker"/>.
/// </summary>
public interface IContentFileRule
{
    void Check(ContentFileIndex content, List<string> problems);
}

/// <summary>
/// One check of the loaded tables: one concern, every problem it finds added to
/// <paramref name="check"/>. Every class of this assembly that implements it is run by
/// <see cref="ContentChecker"/>, so adding a rule is adding a class.
/// </summary>
public interface IContentRule
{
    void Check(ContentCheck check);
}
