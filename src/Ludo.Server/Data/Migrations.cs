namespace Ludo.Server.Data;

/// <summary>
/// The schema, one step per entry. Step N brings a file from version N to N+1. Never edit a step
/// that has shipped: append a new one.
/// </summary>
internal static class Migrations
{
    public static IReadOnlyList<string> All { get; } =
    [
        // 1: players, the ways they log in, and their session tokens (stored as SHA-256 hashes only).
        """
        CREATE TABLE players (
            id            TEXT PRIMARY KEY,
            display_name  TEXT NOT NULL,
            created_at    INTEGER NOT NULL
        );
        CREATE TABLE device_logins (
            device_hash   TEXT PRIMARY KEY,
            player_id     TEXT NOT NULL REFERENCES players(id)
        );
        CREATE TABLE social_links (
            social_id     TEXT PRIMARY KEY,
            player_id     TEXT NOT NULL REFERENCES players(id)
        );
        CREATE TABLE sessions (
            token_hash    TEXT PRIMARY KEY,
            player_id     TEXT NOT NULL REFERENCES players(id),
            created_at    INTEGER NOT NULL
        );
        CREATE INDEX sessions_player ON sessions(player_id);
        """,
        // 2: the wallet of each player, and how far they are through the first-time tutorial.
        """
        CREATE TABLE wallets (
            player_id     TEXT PRIMARY KEY REFERENCES players(id),
            coins         INTEGER NOT NULL DEFAULT 0 CHECK (coins >= 0),
            gems          INTEGER NOT NULL DEFAULT 0 CHECK (gems >= 0),
            tickets       INTEGER NOT NULL DEFAULT 0 CHECK (tickets >= 0),
            xp            INTEGER NOT NULL DEFAULT 0 CHECK (xp >= 0)
        );
        CREATE TABLE tutorial_progress (
            player_id     TEXT PRIMARY KEY REFERENCES players(id),
            progress      INTEGER NOT NULL DEFAULT 0,
            rewarded      INTEGER NOT NULL DEFAULT 0
        );
        """,
        // 3: when each session was last used (it expires after a time of disuse), the device that opened
        // it (a new login of that device revokes it) and when it was revoked.
        """
        ALTER TABLE sessions ADD COLUMN last_used_at INTEGER NOT NULL DEFAULT 0;
        UPDATE sessions SET last_used_at = created_at;
        ALTER TABLE sessions ADD COLUMN device_hash TEXT;
        ALTER TABLE sessions ADD COLUMN revoked_at INTEGER;
        CREATE INDEX sessions_device ON sessions(device_hash);
        CREATE INDEX sessions_last_used ON sessions(last_used_at);
        """,
        // 4: the push-messaging token of each player (the latest one its app registered).
        """
        CREATE TABLE push_tokens (
            player_id     TEXT PRIMARY KEY REFERENCES players(id),
            token         TEXT NOT NULL,
            updated_at    INTEGER NOT NULL
        );
        """,
        // 5: what the login reply tells of a player beyond the wallet (records, country, pictures, the
        // device it plays on, the days it played), the goods it owns, and the local social-account
        // provider's accounts and their access tokens (stored as SHA-256 hashes only).
        """
        CREATE TABLE player_profiles (
            player_id                 TEXT PRIMARY KEY REFERENCES players(id),
            country                   TEXT NOT NULL DEFAULT '',
            city                      TEXT NOT NULL DEFAULT '',
            profile_image_id          TEXT NOT NULL DEFAULT 'guest_image',
            social_image              TEXT NOT NULL DEFAULT '',
            fb_reward                 INTEGER NOT NULL DEFAULT 0,
            device_os                 TEXT NOT NULL DEFAULT '',
            total_earnings            INTEGER NOT NULL DEFAULT 0,
            best_global_rank          INTEGER NOT NULL DEFAULT 0,
            games_won                 INTEGER NOT NULL DEFAULT 0,
            total_matches_played      INTEGER NOT NULL DEFAULT 0,
            current_win_streak        INTEGER NOT NULL DEFAULT 0,
            best_win_streak           INTEGER NOT NULL DEFAULT 0,
            current_lose_streak       INTEGER NOT NULL DEFAULT 0,
            best_lose_streak          INTEGER NOT NULL DEFAULT 0,
            twoplayer_wins            INTEGER NOT NULL DEFAULT 0,
            total_two_player_matches  INTEGER NOT NULL DEFAULT 0,
            fourplayer_wins           INTEGER NOT NULL DEFAULT 0,
            total_four_player_matches INTEGER NOT NULL DEFAULT 0,
            days_played               INTEGER NOT NULL DEFAULT 0,
            last_day_played           INTEGER NOT NULL DEFAULT -1
        );
        CREATE TABLE owned_goods (
            player_id     TEXT NOT NULL REFERENCES players(id),
            kind          TEXT NOT NULL,
            good_id       TEXT NOT NULL,
            PRIMARY KEY (player_id, kind, good_id)
        );
        CREATE TABLE social_accounts (
            id            TEXT PRIMARY KEY,
            name          TEXT NOT NULL,
            created_at    INTEGER NOT NULL
        );
        CREATE TABLE social_tokens (
            token_hash    TEXT PRIMARY KEY,
            account_id    TEXT NOT NULL REFERENCES social_accounts(id),
            created_at    INTEGER NOT NULL
        );
        CREATE INDEX social_tokens_account ON social_tokens(account_id);
        """,
        // 6: each player's end of each match, written in the transaction that pays it: a second write of
        // the same seat finds its row and pays nothing, and a resent game-over record reads the row.
        """
        CREATE TABLE match_results (
            match_id           TEXT NOT NULL,
            player_id          TEXT NOT NULL REFERENCES players(id),
            coins_before       INTEGER NOT NULL,
            coins_after        INTEGER NOT NULL,
            gems_before        INTEGER NOT NULL,
            gems_after         INTEGER NOT NULL,
            xp_before          INTEGER NOT NULL,
            xp_after           INTEGER NOT NULL,
            level_reward_coins INTEGER NOT NULL,
            level_reward_gems  INTEGER NOT NULL,
            ended_at           INTEGER NOT NULL,
            PRIMARY KEY (match_id, player_id)
        );
        """,
        // 7: the entry fee of each running search, taken from the wallet when it was written; deleted when
        // the search ends (given back without a match, kept with one). One per player.
        """
        CREATE TABLE held_fees (
            player_id     TEXT PRIMARY KEY REFERENCES players(id),
            bet_block_id  INTEGER NOT NULL,
            coins         INTEGER NOT NULL CHECK (coins >= 0),
            taken_at      INTEGER NOT NULL
        );
        """,
        // 8: the dice skin each player plays with (a dice id; without a row, the default dice). What a player
        // owns stays in owned_goods: dice skins by product id, chat-phrase and emoji packs by pack id.
        """
        CREATE TABLE selected_dice (
            player_id     TEXT PRIMARY KEY REFERENCES players(id),
            dice_id       TEXT NOT NULL
        );
        """,
        // 9: the rewarded videos of the low-coins popup paid to each player on each server day (UTC).
        """
        CREATE TABLE missing_resource_ads (
            player_id     TEXT NOT NULL REFERENCES players(id),
            day           INTEGER NOT NULL,
            paid          INTEGER NOT NULL DEFAULT 0 CHECK (paid >= 0),
            PRIMARY KEY (player_id, day)
        );
        """,
        // 10: refer and earn: each player's own referral link, who brought whom (a player is referred once, never by
        // themselves), and the milestones each referrer has claimed (each at most once).
        """
        CREATE TABLE referral_links (
            player_id     TEXT PRIMARY KEY REFERENCES players(id),
            url           TEXT NOT NULL
        );
        CREATE TABLE referrals (
            referred_id   TEXT PRIMARY KEY REFERENCES players(id),
            referrer_id   TEXT NOT NULL REFERENCES players(id),
            referred_at   INTEGER NOT NULL,
            CHECK (referred_id <> referrer_id)
        );
        CREATE INDEX referrals_by_referrer ON referrals (referrer_id, referred_at);
        CREATE TABLE referral_claims (
            player_id     TEXT NOT NULL REFERENCES players(id),
            milestone     INTEGER NOT NULL,
            claimed_at    INTEGER NOT NULL,
            PRIMARY KEY (player_id, milestone)
        );
        """,
        // 11: daily quests: each player's progress per UTC day and quest position, the matches already counted,
        // and the days whose reward was paid (one row each, so a day pays once).
        """
        CREATE TABLE quest_progress (
            player_id       TEXT NOT NULL REFERENCES players(id),
            day             INTEGER NOT NULL,
            quest_index     INTEGER NOT NULL,
            completed_count INTEGER NOT NULL DEFAULT 0,
            notified        INTEGER NOT NULL DEFAULT 0,
            PRIMARY KEY (player_id, day, quest_index)
        );
        CREATE TABLE quest_matches (
            player_id     TEXT NOT NULL REFERENCES players(id),
            match_id      TEXT NOT NULL,
            PRIMARY KEY (player_id, match_id)
        );
        CREATE TABLE quest_days (
            player_id     TEXT NOT NULL REFERENCES players(id),
            day           INTEGER NOT NULL,
            paid_at       INTEGER NOT NULL,
            PRIMARY KEY (player_id, day)
        );
        """,
        // 12: the spin wheel of each player: when its next free spin is due (epoch milliseconds) and whether a
        // watched video has earned an ad spin that is not yet spun.
        """
        CREATE TABLE spin_state (
            player_id       TEXT PRIMARY KEY REFERENCES players(id),
            next_free_ms    INTEGER NOT NULL DEFAULT 0,
            ad_spin_owed    INTEGER NOT NULL DEFAULT 0
        );
        """,
        // 13: the in-house analytics service: every form it took, whole (its fields in order, as JSON pairs), with the
        // path it came to and when.
        """
        CREATE TABLE analytics_forms (
            id            INTEGER PRIMARY KEY AUTOINCREMENT,
            path          TEXT NOT NULL,
            received_at   INTEGER NOT NULL,
            form          TEXT NOT NULL
        );
        """,
        // 14: the rewarded videos of the ad features, one row per player and feature: what the row counts for (day: the
        // server day (UTC, days since 1970) of the daily features; for the match-complete deal, the end time in
        // milliseconds of the seat whose match made it, that match's id in tag; unread by the others, the reward card's
        // match in tag), the grants in it, the position of a multi-day run, and the time the feature is locked until.
        """
        CREATE TABLE ad_rewards (
            player_id     TEXT NOT NULL REFERENCES players(id),
            feature       TEXT NOT NULL,
            day           INTEGER NOT NULL DEFAULT 0,
            tag           TEXT NOT NULL DEFAULT '',
            granted       INTEGER NOT NULL DEFAULT 0,
            step          INTEGER NOT NULL DEFAULT 0,
            until_ms      INTEGER NOT NULL DEFAULT 0,
            PRIMARY KEY (player_id, feature)
        );
        """,
        // 15: an analytics form keeps the id its client gave it, so that a form sent again (its answer was lost) is
        // stored once, and its size, so that the forms' share of the disk can be capped without reading them.
        """
        ALTER TABLE analytics_forms ADD COLUMN request_id TEXT;
        ALTER TABLE analytics_forms ADD COLUMN bytes INTEGER NOT NULL DEFAULT 0;
        UPDATE analytics_forms SET bytes = length(CAST(form AS BLOB)) + length(CAST(path AS BLOB));
        CREATE UNIQUE INDEX analytics_forms_request ON analytics_forms (request_id) WHERE request_id IS NOT NULL;
        """,
        // 16: the entry fees of running matches, moved from held_fees in the transaction that makes the match: kept
        // (the row deleted) in the transaction that pays the seat's result, given back with a refund row when the server
        // lost the match; and those refunds, each paid once and told to its player once.
        """
        CREATE TABLE match_fees (
            match_id      TEXT NOT NULL,
            player_id     TEXT NOT NULL REFERENCES players(id),
            coins         INTEGER NOT NULL CHECK (coins >= 0),
            PRIMARY KEY (match_id, player_id)
        );
        CREATE TABLE match_refunds (
            match_id      TEXT NOT NULL,
            player_id     TEXT NOT NULL REFERENCES players(id),
            coins         INTEGER NOT NULL,
            refunded_at   INTEGER NOT NULL,
            told          INTEGER NOT NULL DEFAULT 0,
            PRIMARY KEY (match_id, player_id)
        );
        """,
        // 17: the world board's order in one index. Each player's row carries its profile's earnings and country (0 and
        // empty without a profile), copied by triggers whatever writes the profile, so that the board's top is read from
        // the index and a place is the players ahead (or behind) counted there, instead of ranking every player in a
        // window; and the number of players, kept by triggers too, so that a place can be counted from the bottom. And
        // a player's refunds not told yet, which every login takes in a write, found without reading every refund.
        """
        ALTER TABLE players ADD COLUMN board_earnings INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE players ADD COLUMN board_country TEXT NOT NULL DEFAULT '';
        UPDATE players SET board_earnings = f.total_earnings, board_country = f.country
        FROM player_profiles f WHERE f.player_id = players.id;
        CREATE INDEX players_board ON players (board_earnings DESC, created_at, id);
        CREATE INDEX players_country_board ON players (board_country, board_earnings DESC, created_at, id);
        CREATE TRIGGER player_profiles_board_insert AFTER INSERT ON player_profiles
        BEGIN
            UPDATE players SET board_earnings = NEW.total_earnings, board_country = NEW.country WHERE id = NEW.player_id;
        END;
        CREATE TRIGGER player_profiles_board_update AFTER UPDATE OF total_earnings, country ON player_profiles
        BEGIN
            UPDATE players SET board_earnings = NEW.total_earnings, board_country = NEW.country WHERE id = NEW.player_id;
        END;
        CREATE TRIGGER player_profiles_board_delete AFTER DELETE ON player_profiles
        BEGIN
            UPDATE players SET board_earnings = 0, board_country = '' WHERE id = OLD.player_id;
        END;
        CREATE TABLE board_size (
            id            INTEGER PRIMARY KEY CHECK (id = 0),
            players       INTEGER NOT NULL
        );
        INSERT INTO board_size (id, players) SELECT 0, COUNT(*) FROM players;
        CREATE TRIGGER players_board_size_insert AFTER INSERT ON players
        BEGIN
            UPDATE board_size SET players = players + 1;
        END;
        CREATE TRIGGER players_board_size_delete AFTER DELETE ON players
        BEGIN
            UPDATE board_size SET players = players - 1;
        END;
        CREATE INDEX match_refunds_untold ON match_refunds (player_id) WHERE told = 0;
        """,
    ];
}
