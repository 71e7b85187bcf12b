using Caremont.Runtime.Randomness;

namespace _Game.Scripts.Data;

/// <summary>The friends to invite: a pool of names and a pool of models dressed in catalogue items.</summary>
public sealed class InviteConfig
{
    /// <summary>At least this many models: a draw takes from 2 up to one fewer than there are.</summary>
    public const int MinimumModels = 3;

    public List<string> userNames = new();
    public List<InviteModel> inviteModels = new();
    /// <summary>The file it was read from, for messages.</summary>
    public string sourceFile = "";

    /// <summary>
    /// <paramref name="count"/> different models in a random order, each given a different random
    /// name with its blanks trimmed. The names stay on the models (they are the configuration's own)
    /// for the rest of the run. Never more than either pool holds.
    /// </summary>
    public List<InviteModel> GetPlayers(int count, GameRandom random)
    {
        count = Math.Clamp(count, 0, Math.Min(userNames.Count, inviteModels.Count));
        var names = new List<string>(userNames);
        var models = new List<InviteModel>(inviteModels);
        random.Shuffle(names);
        random.Shuffle(models);
        // A friend keeps the name it was first given for the whole run: the invite list and the
        // gifts' screen show the same face under the same name.
        var taken = new HashSet<string>(StringComparer.Ordinal);
        foreach (var m in inviteModels)
            if (!string.IsNullOrEmpty(m.userName)) taken.Add(m.userName);
        var next = 0;
        var result = new List<InviteModel>(count);
        for (var i = 0; i < count; i++)
        {
            var model = models[i];
            if (string.IsNullOrEmpty(model.userName))
            {
                while (next < names.Count && taken.Contains(names[next].Trim())) next++;
                model.userName = next < names.Count ? names[next++].Trim() : names[i % names.Count].Trim();
                taken.Add(model.userName);
            }
            result.Add(model);
        }
        return result;
    }

    /// <summary>How many candidates a popup draws: uniform from 2 to one fewer than <paramref name="available"/>.</summary>
    public static int DrawCount(int available, GameRandom random) => available <= 2 ? Math.Max(0, available) : random.Range(2, available);

    /// <summary>The model at a stored index, or null when the index is outside the list.</summary>
    public InviteModel? At(int index) => index >= 0 && index < inviteModels.Count ? inviteModels[index] : null;

    public int IndexOf(InviteModel? model) => model == null ? -1 : inviteModels.IndexOf(model);
}
