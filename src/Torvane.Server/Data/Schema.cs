/*
 * Builds the database from a list of SQL scripts, each holding several statements. The first
 * creates the accounts, tracks, votes, entries, contests and rewards; the later ones add upload
 * and event records, client columns on email_codes, and the bucket journal. Many of the program's
 * rules live in the constraints: one vote per user and track, one entry per user on each track and
 * contest, one notification per user and contest, one reward per user and source. A second insert
 * fails with an error that SqlDialect.IsUniqueViolation recognises. SQLite enforces the REFERENCES
 * clauses because SqliteDialect.OnOpenedAsync switches foreign keys on.
 */
namespace Torvane.Server.Data;

/// <summary>
/// Schema migrations, applied in order at start-up. The types are ones both SQLite and PostgreSQL read the same way:
/// TEXT, BIGINT (also for flags, 0/1, and for times, Unix milliseconds), DOUBLE PRECISION and BYTEA (bytes; SQLite keeps
/// them as they are under any type name).
/// </summary>
public static class Schema
{
    /// <summary>
    /// Order matters: the second script indexes tracks and the third alters email_codes, both
    /// created by the first. The statements have no IF NOT EXISTS, so a script run twice fails, and
    /// editing one does not change a database where it has already run. Columns added to a filled
    /// table must allow NULL or have a default; client_ip and client_token are NULL in older rows.
    /// Nearly all columns are NOT NULL without a default, so an insert has to name them. The
    /// database does not fill the _lower columns: writers must store the lowercased text
    /// themselves, or uniqueness and lookups by name break.
    /// </summary>
    public static readonly string[] Migrations =
    [
        """
        CREATE TABLE users (
            id TEXT PRIMARY KEY,
            username TEXT NOT NULL,
            username_lower TEXT NOT NULL UNIQUE,
            email TEXT,
            email_lower TEXT UNIQUE,
            role TEXT NOT NULL,
            xp BIGINT NOT NULL,
            money BIGINT NOT NULL,
            ostrel_id TEXT UNIQUE,
            created_at BIGINT NOT NULL,
            last_multiplayer_reward_at BIGINT NOT NULL
        );
        CREATE TABLE tokens (
            token_hash TEXT PRIMARY KEY,
            user_id TEXT NOT NULL REFERENCES users(id),
            created_at BIGINT NOT NULL
        );
        CREATE INDEX tokens_user ON tokens (user_id);
        CREATE TABLE email_codes (
            id TEXT PRIMARY KEY,
            email TEXT NOT NULL,
            email_lower TEXT NOT NULL,
            intent TEXT NOT NULL,
            user_id TEXT,
            code_hash TEXT NOT NULL,
            created_at BIGINT NOT NULL,
            expires_at BIGINT NOT NULL,
            failed_attempts BIGINT NOT NULL,
            used BIGINT NOT NULL
        );
        CREATE INDEX email_codes_lookup ON email_codes (email_lower, intent, created_at);
        CREATE TABLE tracks (
            id TEXT PRIMARY KEY,
            user_id TEXT NOT NULL REFERENCES users(id),
            name TEXT NOT NULL,
            is_public BIGINT NOT NULL,
            verified BIGINT NOT NULL,
            auto_verify BIGINT NOT NULL,
            version BIGINT NOT NULL,
            editor_version BIGINT NOT NULL,
            laps_count BIGINT NOT NULL,
            piece_count BIGINT NOT NULL,
            plays BIGINT NOT NULL,
            wins BIGINT NOT NULL,
            upvotes BIGINT NOT NULL,
            downvotes BIGINT NOT NULL,
            hot DOUBLE PRECISION NOT NULL,
            camera_pos TEXT,
            screenshot_cam_pos TEXT,
            created_at BIGINT NOT NULL,
            updated_at BIGINT NOT NULL,
            published_at BIGINT NOT NULL,
            verified_at BIGINT NOT NULL,
            deleted BIGINT NOT NULL
        );
        CREATE INDEX tracks_user ON tracks (user_id, updated_at);
        CREATE INDEX tracks_hot ON tracks (is_public, deleted, hot);
        CREATE INDEX tracks_new ON tracks (is_public, deleted, published_at);
        CREATE INDEX tracks_verified ON tracks (verified, deleted, verified_at);
        CREATE TABLE votes (
            track_id TEXT NOT NULL REFERENCES tracks(id),
            user_id TEXT NOT NULL REFERENCES users(id),
            value BIGINT NOT NULL,
            voted_at BIGINT NOT NULL,
            PRIMARY KEY (track_id, user_id)
        );
        CREATE TABLE entries (
            id TEXT PRIMARY KEY,
            track_id TEXT NOT NULL REFERENCES tracks(id),
            contest_id TEXT NOT NULL,
            user_id TEXT NOT NULL REFERENCES users(id),
            time DOUBLE PRECISION NOT NULL,
            achieved_at BIGINT NOT NULL,
            version BIGINT NOT NULL,
            UNIQUE (track_id, contest_id, user_id)
        );
        CREATE INDEX entries_board ON entries (track_id, contest_id, time, achieved_at);
        CREATE TABLE contests (
            id TEXT PRIMARY KEY,
            slot TEXT NOT NULL UNIQUE,
            track_id TEXT NOT NULL REFERENCES tracks(id),
            duration_hours BIGINT NOT NULL,
            start_at BIGINT NOT NULL,
            end_at BIGINT NOT NULL,
            closed BIGINT NOT NULL
        );
        CREATE INDEX contests_end ON contests (closed, end_at);
        CREATE TABLE notifications (
            id TEXT PRIMARY KEY,
            user_id TEXT NOT NULL REFERENCES users(id),
            contest_id TEXT NOT NULL REFERENCES contests(id),
            entry_id TEXT NOT NULL,
            finish_place BIGINT NOT NULL,
            xp BIGINT NOT NULL,
            money BIGINT NOT NULL,
            created_at BIGINT NOT NULL,
            UNIQUE (contest_id, user_id)
        );
        CREATE INDEX notifications_user ON notifications (user_id, created_at);
        CREATE TABLE rewards (
            id TEXT PRIMARY KEY,
            user_id TEXT NOT NULL REFERENCES users(id),
            source TEXT NOT NULL,
            xp BIGINT NOT NULL,
            money BIGINT NOT NULL,
            created_at BIGINT NOT NULL,
            collected_at BIGINT,
            UNIQUE (source, user_id)
        );
        CREATE INDEX rewards_pending ON rewards (user_id, collected_at);
        CREATE TABLE challenges (
            id TEXT PRIMARY KEY,
            track_id TEXT NOT NULL REFERENCES tracks(id),
            user_id TEXT NOT NULL REFERENCES users(id),
            created_at BIGINT NOT NULL
        )
        """,
        """
        CREATE TABLE uploads (
            user_id TEXT NOT NULL,
            at BIGINT NOT NULL,
            bytes BIGINT NOT NULL
        );
        CREATE INDEX uploads_user ON uploads (user_id, at);
        CREATE INDEX tracks_created ON tracks (user_id, created_at);
        CREATE TABLE counted_events (
            track_id TEXT NOT NULL,
            user_id TEXT NOT NULL,
            event TEXT NOT NULL,
            at BIGINT NOT NULL,
            PRIMARY KEY (track_id, user_id, event)
        )
        """,
        """
        ALTER TABLE email_codes ADD COLUMN client_ip TEXT;
        ALTER TABLE email_codes ADD COLUMN client_token TEXT;
        CREATE INDEX email_codes_ip ON email_codes (client_ip, created_at);
        CREATE INDEX email_codes_token ON email_codes (client_token, created_at)
        """,
        """
        CREATE TABLE bucket_journal (
            id TEXT PRIMARY KEY,
            bucket_key TEXT NOT NULL,
            version BIGINT NOT NULL,
            content BYTEA NOT NULL
        )
        """,
    ];
}
