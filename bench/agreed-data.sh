# Sourced by the bench scripts: agreed_data DIR makes DIR a data folder whose player has agreed to
# the terms (the settings store's one table and key), so a fresh start goes past the consent screen
# into play, as a returning player's does.
agreed_data() {
  python3 - "$1/settings.db" <<'PY'
import sqlite3, sys
c = sqlite3.connect(sys.argv[1])
c.execute("CREATE TABLE settings (key TEXT NOT NULL PRIMARY KEY, type TEXT NOT NULL, value TEXT NOT NULL)")
c.execute("PRAGMA user_version = 1")
c.execute("INSERT INTO settings VALUES ('TOS_Agreed', 'string', 'yes')")
c.commit()
PY
}
