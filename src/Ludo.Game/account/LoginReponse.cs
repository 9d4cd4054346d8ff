namespace Ludo.Game.Account;

/// <summary>The signed-in social profile that the adapter hands to the login; one per run.</summary>
public class LoginReponse
{
    public string ProfileToken = "";
    public string FBUserID = "";
    public bool IsLoggedIn;
    public string ProfileFullName = "";
    public string ProfileFirstName = "";
    public string ProfileLastName = "";
    public string ProfileGender = "";
    public string ProfileEmail = "";
    public int ProfileMinAge;
    public int ProfileMaxAge;
    public List<SocialFriend> FriendsList = new();
}
