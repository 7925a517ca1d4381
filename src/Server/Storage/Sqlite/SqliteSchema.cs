/*
 * Holds the SQL that builds the game database step by step, from the first tables to later
 * columns, indexes and totals. SqliteGameWriter depends on its keys and checks: INSERT OR IGNORE
 * and ON CONFLICT need the primary keys and UNIQUE rules, and the balance check is what stops an
 * overdraft. Steps that add a derived column or table also fill it from existing rows, so old and
 * new databases end up with the same meaning.
 */
namespace Quillane.Server.Storage.Sqlite;

/// <summary>Schema migrations, applied in order; PRAGMA user_version holds the number applied.</summary>
internal static class SqliteSchema
{
    /// <summary>
    /// Position is the version: the entry at index 0 brings a database to version 1. Add new steps
    /// at the end; editing or moving an applied one leaves existing databases unchanged and out of
    /// step with new ones. Step 5 cuts a ledger ref at its second colon: for 'scene:ab:7', substr
    /// from 7 is 'ab:7', the colon is at 3, and the first 5 + 3 = 8 characters give 'scene:ab'. A
    /// ref with no second colon is kept whole. Its 'kind:' keys must equal those ApplyAsync writes.
    /// </summary>
    public static readonly string[] Migrations =
    [
        // 1: players, sessions, money
        """
        CREATE TABLE users (
            id INTEGER PRIMARY KEY,
            open_id TEXT NOT NULL UNIQUE,
            device_id TEXT NOT NULL,
            nickname TEXT NOT NULL,
            created_at INTEGER NOT NULL,
            attr_adid TEXT,
            attr_type TEXT
        );
        CREATE TABLE sessions (
            token_hash TEXT PRIMARY KEY,
            user_id INTEGER NOT NULL REFERENCES users(id),
            signing_key TEXT NOT NULL,
            expires_at INTEGER NOT NULL
        );
        CREATE INDEX sessions_user ON sessions(user_id);
        CREATE TABLE auth_codes (
            code_hash TEXT PRIMARY KEY,
            expires_at INTEGER NOT NULL
        );
        CREATE TABLE accounts (
            user_id INTEGER NOT NULL REFERENCES users(id),
            account INTEGER NOT NULL,
            balance INTEGER NOT NULL CHECK (balance >= 0),
            PRIMARY KEY (user_id, account)
        ) WITHOUT ROWID;
        CREATE TABLE ledger (
            id INTEGER PRIMARY KEY,
            user_id INTEGER NOT NULL REFERENCES users(id),
            account INTEGER NOT NULL,
            delta INTEGER NOT NULL,
            kind TEXT NOT NULL,
            ref TEXT NOT NULL,
            created_at INTEGER NOT NULL
        );
        CREATE INDEX ledger_user ON ledger(user_id, account);
        CREATE TABLE claims (
            user_id INTEGER NOT NULL REFERENCES users(id),
            claim_key TEXT NOT NULL,
            created_at INTEGER NOT NULL,
            PRIMARY KEY (user_id, claim_key)
        ) WITHOUT ROWID;
        CREATE TABLE ad_transactions (
            trans_id TEXT PRIMARY KEY,
            user_id INTEGER NOT NULL REFERENCES users(id),
            ecpm TEXT NOT NULL,
            coins INTEGER NOT NULL,
            created_at INTEGER NOT NULL
        );
        CREATE TABLE daily_counters (
            user_id INTEGER NOT NULL REFERENCES users(id),
            key TEXT NOT NULL,
            day TEXT NOT NULL,
            value INTEGER NOT NULL,
            PRIMARY KEY (user_id, key, day)
        ) WITHOUT ROWID;
        CREATE TABLE marks (
            user_id INTEGER NOT NULL REFERENCES users(id),
            name TEXT NOT NULL,
            at INTEGER NOT NULL,
            PRIMARY KEY (user_id, name)
        ) WITHOUT ROWID;
        CREATE TABLE passes (
            user_id INTEGER NOT NULL REFERENCES users(id),
            day TEXT NOT NULL,
            count INTEGER NOT NULL,
            PRIMARY KEY (user_id, day)
        ) WITHOUT ROWID;
        CREATE TABLE withdrawals (
            id INTEGER PRIMARY KEY,
            user_id INTEGER NOT NULL REFERENCES users(id),
            account INTEGER NOT NULL,
            paid_coins INTEGER NOT NULL CHECK (paid_coins > 0),
            debited_coins INTEGER NOT NULL,
            withdraw_code TEXT NOT NULL,
            created_at INTEGER NOT NULL
        );
        CREATE INDEX withdrawals_user ON withdrawals(user_id, id);
        CREATE TABLE contents (
            user_id INTEGER NOT NULL REFERENCES users(id),
            idx INTEGER NOT NULL CHECK (idx BETWEEN 1 AND 8),
            text TEXT NOT NULL,
            PRIMARY KEY (user_id, idx)
        ) WITHOUT ROWID;
        """,
        // 2: running totals on the account row, so reading an account is one key lookup
        """
        ALTER TABLE accounts ADD COLUMN credited INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE accounts ADD COLUMN withdrawn INTEGER NOT NULL DEFAULT 0;
        UPDATE accounts SET
            credited = COALESCE((SELECT SUM(delta) FROM ledger l WHERE l.user_id = accounts.user_id AND l.account = accounts.account AND delta > 0), 0),
            withdrawn = COALESCE((SELECT SUM(paid_coins) FROM withdrawals w WHERE w.user_id = accounts.user_id AND w.account = accounts.account), 0);
        """,
        // 3: an advert transaction backs at most one doubled cash-task reward
        """
        ALTER TABLE ad_transactions ADD COLUMN used_for TEXT;
        CREATE INDEX ad_transactions_unused ON ad_transactions(user_id, created_at) WHERE used_for IS NULL;
        """,
        // 4: merge-cash claims paid, by the id the client gave them, so a repeated claim is not paid again
        """
        CREATE TABLE paid_claims (
            id INTEGER PRIMARY KEY,
            user_id INTEGER NOT NULL REFERENCES users(id),
            claim_id TEXT NOT NULL,
            coins INTEGER NOT NULL,
            created_at INTEGER NOT NULL,
            UNIQUE (user_id, claim_id)
        );
        CREATE INDEX paid_claims_user ON paid_claims(user_id, id);
        """,
        // 5: running totals per player (ledger entries by kind, payments by scene), so a reward rule reads its backing in one lookup
        """
        CREATE TABLE totals (
            user_id INTEGER NOT NULL REFERENCES users(id),
            key TEXT NOT NULL,
            count INTEGER NOT NULL,
            coins INTEGER NOT NULL,
            PRIMARY KEY (user_id, key)
        ) WITHOUT ROWID;
        INSERT INTO totals (user_id, key, count, coins)
            SELECT user_id, 'kind:' || kind, COUNT(*), SUM(delta) FROM ledger GROUP BY user_id, kind;
        INSERT INTO totals (user_id, key, count, coins)
            SELECT user_id, scene, COUNT(*), SUM(delta) FROM (
                SELECT user_id, delta, CASE WHEN instr(substr(ref, 7), ':') > 0
                    THEN substr(ref, 1, 5 + instr(substr(ref, 7), ':')) ELSE ref END AS scene
                FROM ledger WHERE kind = 'scene' AND ref LIKE 'scene:%')
            GROUP BY user_id, scene;
        """,
    ];
}
